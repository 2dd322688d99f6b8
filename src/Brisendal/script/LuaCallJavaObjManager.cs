using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Lets scripts call named functions of the platform's native layer with one text parameter and get at most one
/// text reply per call. Requests and replies read "id-+-text"; a reply comes back through the engine's
/// message-to-object facility as <see cref="onCallBackMessage"/> on the host object "GameManager", so it always
/// runs on the main thread. A phone build hands every call to the static "CallFuction" of the SDK class
/// "com.quenmarde.sdk.otherCall.OtherCall"; the desktop hands it to <see cref="Native"/>, a registry of handlers
/// of our own behind the same contract (games add theirs with <see cref="NativeHandlerRegistry.Register"/>).
/// </summary>
public class LuaCallJavaObjManager : Manager
{
    /// <summary>Last callback id issued, process-wide; ids are never reused within a run, so the first is 2.</summary>
    private static int fucIndex = 1;

    /// <summary>Callbacks waiting for a reply, by id (process-wide, like the ids).</summary>
    public static Dictionary<int, LuaFunction> callBackDict { get; set; } = [];

    /// <summary>The desktop native layer the calls go to, with the handlers a desktop game needs.</summary>
    public static NativeHandlerRegistry Native { get; set; } = DesktopNativeHandlers.Create();

    public void CallJava(string className, string staticFucName, string param, LuaFunction? callback)
    {
        Debug.Log("className  :" + className + " : " + staticFucName);
        // The callback stays registered when the native call fails: a reply with its id may still come.
        string message = NativeWire.Compose(RegisterCallback(callback), param);
        Native.CallFuction(className, staticFucName, message);
    }

    /// <summary>The iOS path: the id is issued and the callback kept, but this build has no iOS native layer.</summary>
    public void CallObjc(string className, string staticFucName, string param, LuaFunction? callback)
        => RegisterCallback(callback);

    /// <summary>A native reply "id-+-text": runs the callback waiting for that id once, with the text.</summary>
    public void onCallBackMessage(string data)
    {
        int id = NativeWire.ReadId(data);
        if (id == 0 || !callBackDict.Remove(id, out var callback)) return;
        // Every copy of the id marker goes, not only the leading one; native code that echoes it gets it stripped.
        string payload = data.Replace(NativeWire.Compose(id, ""), "", StringComparison.Ordinal);
        callback.Invoke(payload);
    }

    public void clearAllFuction() => callBackDict.Clear();

    /// <summary>Back to the state of a fresh run (tests only: a real run never reuses ids).</summary>
    internal static void ResetForTests()
    {
        fucIndex = 1;
        callBackDict = [];
    }

    private static int RegisterCallback(LuaFunction? callback)
    {
        if (callback == null) return 0;
        int id = ++fucIndex;
        callBackDict[id] = callback;
        return id;
    }

    protected override void Update()
    {
        foreach (string reply in Native.Replies.TakeAll())
        {
            var host = GameObject.Find("GameManager");
            // The reply's text stays out of the log: it may be clipboard content or an SDK token.
            if (host == null)
                Debug.LogError("LuaCallManager: no object \"GameManager\" to deliver the native reply for callback " +
                    NativeWire.ReadId(reply) + " to; the reply is dropped. Keep the host object in the scene.");
            else
                host.SendMessage("onCallBackMessage", reply);
        }
    }
}
