namespace Brisendal;

/// <summary>The one application facade.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command; removing it afterwards makes sure it can never run twice.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, the command registry and the manager registry; for tests only.</summary>
    internal static void Reset()
    {
        _instance = null;
        Controller.Reset();
        ResetRegistry();
    }
}
