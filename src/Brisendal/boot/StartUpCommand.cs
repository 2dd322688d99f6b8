using Engine;

namespace Brisendal;

/// <summary>
/// Creates the managers in their fixed order. Each one's creation step runs while it is added, so later
/// managers can rely on the earlier ones: the script manager binds the host API before anything else and the
/// boot component ("update") runs the whole boot from inside its own creation step.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        GameObject.Find("GlobalGenerator")?.AddComponent<AppView>();
        Debug.Log("start");
        StartupTimeline.Mark("managers start");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        facade.AddManager<LuaManager>(ManagerName.Lua);
        StartupTimeline.Mark("script manager added");
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<HttpManager>(ManagerName.HttpManager);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<UpdateManager>(ManagerName.Update);
        facade.AddManager<LuaCallJavaObjManager>(ManagerName.LuaCall);
    }
}
