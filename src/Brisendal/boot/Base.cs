using Engine;

namespace Brisendal;

/// <summary>
/// Base of every manager and view: cached access to the facade and the managers. A cache whose component has
/// been destroyed is filled again from the registry on the next access.
/// </summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private NetworkManager? m_NetMgr;
    private ThreadManager? m_ThreadMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    private T? Cached<T>(ref T? cache, string name) where T : Component
    {
        if (cache == null || cache.IsDestroyed) cache = facade.GetManager<T>(name);
        return cache;
    }

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
