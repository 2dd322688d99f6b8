using Engine;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The binding table of the host's own classes: which classes scripts see, under which names, with which
/// members. Global classes keep their plain names; the others live in the module table "Brisendal". Each
/// subsystem keeps its classes in its own file beside it (<c>HostBindings.Net.cs</c> in net/, and so on); the
/// script host's own classes are below.
/// </summary>
public static partial class HostBindings
{
    private const string B = LuaModule.Brisendal;

    public static IEnumerable<LuaClassBinding> Table() =>
    [
        .. BootClasses(),
        .. ScriptClasses(),
        .. AssetsClasses(),
        .. SceneClasses(),
        .. ServicesClasses(),
        .. InputClasses(),
        .. NetClasses(),
        .. WorkerBindings.Table(),
    ];

    /// <summary>A host callback that hands its one result to the script function, then lets the handle go.</summary>
    private static Action<T?> AnswerOnce<T>(LuaFunction? f) where T : class => result =>
    {
        if (f is not { IsAlive: true }) return;
        f.Invoke(result);
        f.Dispose();
    };

    private static IEnumerable<LuaClassBinding> ScriptClasses() =>
    [
        new LuaClass<LuaBehaviour>("LuaBehaviour", B).Base<View>()
            .Method("AddClick", (LuaBehaviour b, GameObject go, LuaFunction func) => b.AddClick(go, func))
            .Method("RemoveClick", (LuaBehaviour b, GameObject go) => b.RemoveClick(go))
            .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .CallbackType<LuaBehaviour.LuaFucBack>("LuaFucBack", cb => () => cb.Invoke())
            .Property("updateFuc", (LuaBehaviour b) => b.updateFuc, (b, v) => b.updateFuc = v)
            .Property("startFuc", (LuaBehaviour b) => b.startFuc, (b, v) => b.startFuc = v)
            .Property("awakeFuc", (LuaBehaviour b) => b.awakeFuc, (b, v) => b.awakeFuc = v)
            .Property("onClickFuc", (LuaBehaviour b) => b.onClickFuc, (b, v) => b.onClickFuc = v),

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

        new LuaClass<KorvaleAndroidBackButton>("KorvaleAndroidBackButton", B).Base<Behaviour>()
            .CallbackType<KorvaleAndroidBackButton.BackEvent>("BackEvent", cb => () => cb.Invoke())
            .Property("backEvent", (KorvaleAndroidBackButton b) => b.backEvent, (b, v) => b.backEvent = v),

        new LuaClass<LuaCallJavaObjManager>("LuaCallJavaObjManager", B).Base<Manager>()
            .Method("CallJava", (LuaCallJavaObjManager m, string className, string staticFucName, string param,
                LuaFunction? callback) => m.CallJava(className, staticFucName, param, callback))
            .Method("clearAllFuction", (LuaCallJavaObjManager m) => m.clearAllFuction())
            .Method("CallObjc", (LuaCallJavaObjManager m, string className, string staticFucName, string param,
                LuaFunction? callback) => m.CallObjc(className, staticFucName, param, callback))
            .Method("onCallBackMessage", (LuaCallJavaObjManager m, string data) => m.onCallBackMessage(data))
            // Process-wide, so reachable on the class and on the manager alike.
            .StaticProperty("callBackDict", () => LuaCallJavaObjManager.callBackDict, v => LuaCallJavaObjManager.callBackDict = v)
            .Property("callBackDict", (LuaCallJavaObjManager _) => LuaCallJavaObjManager.callBackDict,
                (_, v) => LuaCallJavaObjManager.callBackDict = v),
    ];
}
