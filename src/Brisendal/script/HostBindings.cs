using Engine;
using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The binding table of the host's own classes: which classes scripts see, under which names, with which
/// members. Global classes keep their plain names; the others live in the module table "Brisendal".
/// Each subsystem adds its classes here as it is built.
/// </summary>
public static class HostBindings
{
    private const string B = LuaModule.Brisendal;

    public static IEnumerable<LuaClassBinding> Table() =>
    [
        new LuaClass<Base>("Base"),
        new LuaClass<View>("View").Base<Base>()
            .Method("OnMessage", (View v, IMessage m) => v.OnMessage(m)),
        new LuaClass<Manager>("Manager").Base<Base>(),

        UtilBinding(),
        AppConstBinding(),
        LuaClass<LuaStatic>.Static(typeof(LuaHelper), "LuaHelper", B)
            .Function("GetType", (string name) => LuaHelper.GetType(name))
            .Function("GetGameManager", () => LuaHelper.GetGameManager())
            .Function("GetLuaManager", () => LuaHelper.GetLuaManager())
            .Function("OnCallLuaFunc", (ByteBuffer data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data, func))
            .Function("OnJsonCallFunc", (string data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data, func)),

        new LuaClass<LuaBehaviour>("LuaBehaviour", B).Base<View>()
            .Method("AddClick", (LuaBehaviour b, GameObject go, LuaFunction func) => b.AddClick(go, func))
            .Method("RemoveClick", (LuaBehaviour b, GameObject go) => b.RemoveClick(go))
            .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .CallbackType<LuaBehaviour.LuaFucBack>("LuaFucBack", cb => () => cb.Invoke())
            .Property("updateFuc", (LuaBehaviour b) => b.updateFuc, (b, v) => b.updateFuc = v)
            .Property("startFuc", (LuaBehaviour b) => b.startFuc, (b, v) => b.startFuc = v)
            .Property("awakeFuc", (LuaBehaviour b) => b.awakeFuc, (b, v) => b.awakeFuc = v)
            .Property("onClickFuc", (LuaBehaviour b) => b.onClickFuc, (b, v) => b.onClickFuc = v),

        new LuaClass<GameManager>("GameManager", B).Base<Manager>()
            .Method("Init", (GameManager g) => g.Init())
            .Method("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("TickToMilliSec", (long tick) => GameManager.TickToMilliSec(tick)),

        new LuaClass<LuaManager>("LuaManager", B).Base<Manager>()
            .Method("InitStart", (LuaManager m) => m.InitStart())
            .Method("StopAllCo", (LuaManager m) => m.StopAllCo())
            .Method("DoFile", (LuaManager m, string name) => m.DoFile(name))
            .Method("CallFunction", (LuaManager m, string name) => m.CallFunction(name))
            .Method("CallFunction", (LuaManager m, string name, object? a) => m.CallFunction(name, a))
            .Method("CallFunction", (LuaManager m, string name, object? a, object? b) => m.CallFunction(name, a, b))
            .Method("CallFunction", (LuaManager m, string name, object? a, object? b, object? c) => m.CallFunction(name, a, b, c))
            .Method("LuaGC", (LuaManager m) => m.LuaGC())
            .Method("Close", (LuaManager m) => m.Close())
            .ReadOnly("lua", (LuaManager m) => m.lua),

        new LuaClass<KorvaleAndroidBackButton>("KorvaleAndroidBackButton", B)
            .CallbackType<KorvaleAndroidBackButton.BackEvent>("BackEvent", cb => () => cb.Invoke())
            .Property("backEvent", (KorvaleAndroidBackButton b) => b.backEvent, (b, v) => b.backEvent = v),

        new LuaClass<LogFileManager>("LogFileManager", B).Base<Manager>()
            .Function("addLog", (string text) => LogFileManager.addLog(text))
            .Function("Log", (object? a) => LogFileManager.Log(a))
            .Function("Log", (object? a, object? b) => LogFileManager.Log(a, b))
            .Function("Log", (object? a, object? b, object? c) => LogFileManager.Log(a, b, c)),
    ];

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
