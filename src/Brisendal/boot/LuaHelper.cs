using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>Registry look-ups for scripts and host code (no cache), and two script-callback helpers.</summary>
public static class LuaHelper
{
    /// <summary>The application's type with that full name, or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname)
        ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(classname)).FirstOrDefault(t => t != null);

    /// <summary>The registered asset manager, or a new unregistered one when there is none.</summary>
    public static ResourceManager GetResManager() =>
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource) ?? new ResourceManager();

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static ThreadManager? GetThreadManager() => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
    public static HttpManager? GetHttpManager() => AppFacade.Instance.GetManager<HttpManager>(ManagerName.HttpManager);
    public static LuaCallJavaObjManager? GetLuaCallManager() =>
        AppFacade.Instance.GetManager<LuaCallJavaObjManager>(ManagerName.LuaCall);

    /// <summary>Calls the script function, if any, with the buffer, then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        int length = data.getAllBytes().Length; // taken first: the script may close the buffer
        func?.Call(data);
        Debug.LogWarning("OnCallLuaFunc length:>>" + length);
    }

    /// <summary>Logs the text, then calls the script function, if any, with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Debug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
