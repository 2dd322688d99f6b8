/*
 * Exposes the start-up classes to Lua scripts by pairing each script-visible name with a typed
 * lambda that forwards to the C# member. BootClasses builds the list and pulls in the two longest
 * tables from UtilBinding and AppConstBinding. The strings are the names scripts use, so renaming
 * a C# member leaves scripts working while changing a string breaks the scripts that use it. The
 * lambdas hold no logic of their own, so results and exceptions come from the members they call.
 */
using Engine;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

public static partial class HostBindings
{
    /// <summary>
    /// Each class comes after the listed class it names as its base: Base, then View and Manager,
    /// then GameManager. On GameManager, Init and OnResourceInited both lead to OnInitialize, so a
    /// script calling either one runs Main.lua and the rest of the start again, and a failure there
    /// is stored in StartError and rethrown. TickToMilliSec divides whole numbers, so 25000 ticks
    /// give 2. The func parameters are nullable, so LuaHelper has to cope with a null callback.
    /// </summary>
    private static IEnumerable<LuaClassBinding> BootClasses() =>
    [
        new LuaClass<Base>("Base").Base<Behaviour>(),

        new LuaClass<View>("View").Base<Base>()
            .Method("OnMessage", (View v, IMessage m) => v.OnMessage(m)),

        new LuaClass<Manager>("Manager").Base<Base>(),

        UtilBinding(),

        AppConstBinding(),

        LuaClass<LuaStatic>.Static(typeof(LuaHelper), "LuaHelper", B)
            .Function("GetType", (string name) => LuaHelper.GetType(name))
            .Function("GetPanelManager", () => LuaHelper.GetPanelManager())
            .Function("GetResManager", () => LuaHelper.GetResManager())
            .Function("GetGameManager", () => LuaHelper.GetGameManager())
            .Function("GetLuaManager", () => LuaHelper.GetLuaManager())
            .Function("GetNetManager", () => LuaHelper.GetNetManager())
            .Function("GetSoundManager", () => LuaHelper.GetSoundManager())
            .Function("GetHttpManager", () => LuaHelper.GetHttpManager())
            .Function("GetThreadManager", () => LuaHelper.GetThreadManager())
            .Function("GetLuaCallManager", () => LuaHelper.GetLuaCallManager())
            .Function("OnCallLuaFunc", (ByteBuffer data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data, func))
            .Function("OnJsonCallFunc", (string data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data, func)),

        new LuaClass<GameManager>("GameManager", B).Base<Manager>()
            .Method("Init", (GameManager g) => g.Init())
            .Method("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("TickToMilliSec", (long tick) => GameManager.TickToMilliSec(tick)),
    ];

    /// <summary>
    /// Overloads share one script name and differ in their lambda's parameter types, which also fix
    /// the C# overload being called: the int lambda of Random reaches the int version, the float
    /// lambda the float one. Both take two arguments, so a count alone cannot tell them apart.
    /// CallMethod is registered once per argument count, from module and function alone up to three
    /// extra values; a fourth value would need its own entry. DataPath, NetAvailable and IsWifi are
    /// passed as getters, not as values taken here.
    /// </summary>
    private static LuaClassBinding UtilBinding() => new LuaClass<Util>("Util", B)
        .Constructor(() => new Util())
        .Function("Int", (object o) => Util.Int(o))
        .Function("Float", (object o) => Util.Float(o))
        .Function("Long", (object o) => Util.Long(o))
        .Function("Random", (int min, int max) => Util.Random(min, max))
        .Function("Random", (float min, float max) => Util.Random(min, max))
        .Function("Uid", (string uid) => Util.Uid(uid))
        .Function("GetTime", () => Util.GetTime())
        .Function("Child", (GameObject go, string subnode) => Util.Child(go, subnode))
        .Function("Peer", (GameObject go, string subnode) => Util.Peer(go, subnode))
        .Function("md5", (string source) => Util.md5(source))
        .Function("md5file", (string file) => Util.md5file(file))
        .Function("ClearChild", (Transform go) => Util.ClearChild(go))
        .Function("ClearMemory", () => Util.ClearMemory())
        .Function("GetRelativePath", () => Util.GetRelativePath())
        .Function("GetFileText", (string path) => Util.GetFileText(path))
        .Function("AppContentPath", () => Util.AppContentPath())
        .Function("Log", (string text) => Util.Log(text))
        .Function("LogWarning", (string text) => Util.LogWarning(text))
        .Function("LogError", (string text) => Util.LogError(text))
        .Function("CheckRuntimeFile", () => Util.CheckRuntimeFile())
        .Function("CallMethod", (string module, string func) => Util.CallMethod(module, func))
        .Function("CallMethod", (string module, string func, object? a) => Util.CallMethod(module, func, a))
        .Function("CallMethod", (string module, string func, object? a, object? b) => Util.CallMethod(module, func, a, b))
        .Function("CallMethod", (string module, string func, object? a, object? b, object? c) =>
            Util.CallMethod(module, func, a, b, c))
        .Function("CheckEnvironment", () => Util.CheckEnvironment())
        .StaticReadOnly("DataPath", () => Util.DataPath)
        .StaticReadOnly("NetAvailable", () => Util.NetAvailable)
        .StaticReadOnly("IsWifi", () => Util.IsWifi);

    /// <summary>
    /// Constant receives a value evaluated while this table is built, whereas StaticReadOnly and
    /// StaticProperty receive delegates that go to the field or property when invoked. Only
    /// StaticProperty also passes a setter, so a script write lands in the same static that C#
    /// reads: after showFPS becomes true, GameManager's next Update starts measuring and OnGUI
    /// draws the rate. Anything that changes at run time therefore must not be registered as a
    /// Constant.
    /// </summary>
    private static LuaClassBinding AppConstBinding() => new LuaClass<AppConst>("AppConst", B)
        .Constructor(() => new AppConst())
        .Constant("DebugMode", AppConst.DebugMode)
        .Constant("ExampleMode", AppConst.ExampleMode)
        .Constant("TimerInterval", AppConst.TimerInterval)
        .Constant("GameFrameRate", AppConst.GameFrameRate)
        .StaticProperty("showFPS", () => AppConst.showFPS, v => AppConst.showFPS = v)
        .StaticProperty("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
        .StaticProperty("LuaByteMode", () => AppConst.LuaByteMode, v => AppConst.LuaByteMode = v)
        .StaticProperty("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
        .StaticProperty("MustBundleMode", () => AppConst.MustBundleMode, v => AppConst.MustBundleMode = v)
        .StaticReadOnly("AppName", () => AppConst.AppName)
        .StaticReadOnly("LuaTempDir", () => AppConst.LuaTempDir)
        .StaticReadOnly("AppPrefix", () => AppConst.AppPrefix)
        .StaticReadOnly("ExtName", () => AppConst.ExtName)
        .StaticReadOnly("AssetDir", () => AppConst.AssetDir)
        .StaticProperty("ServerHost", () => AppConst.ServerHost, v => AppConst.ServerHost = v)
        .StaticProperty("gameId", () => AppConst.gameId, v => AppConst.gameId = v)
        .StaticProperty("FileListUrl", () => AppConst.FileListUrl, v => AppConst.FileListUrl = v)
        .StaticProperty("DownFileUrl", () => AppConst.DownFileUrl, v => AppConst.DownFileUrl = v)
        .StaticProperty("UserId", () => AppConst.UserId, v => AppConst.UserId = v)
        .StaticProperty("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
        .StaticProperty("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v)
        .StaticReadOnly("FrameworkRoot", () => AppConst.FrameworkRoot);
}
