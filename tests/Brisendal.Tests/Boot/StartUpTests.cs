/*
 * Boots a host from scripts that print a line when they run or are called, and checks the order in
 * which scripts and managers come up, what a repeated start or a taken manager name does, and how
 * a script error ends the start. The constructor writes a working set of scripts, and a test that
 * needs other behaviour overwrites one before booting. With updating off the scripts run while the
 * scene is being built; with it on they run about a second later, which leaves time to step in
 * between.
 */
using Engine;

namespace Brisendal.Tests.Boot;

public class StartUpTests : IDisposable
{
    private readonly HostFixture _host = new();

    public StartUpTests()
    {
        _host.WriteScript("Main", """
            print("ran Main.lua")
            function Main() print("called Main") end
            """);
        _host.WriteScript("Logic/Game", """
            print("ran Logic/Game")
            Game = {}
            function Game.OnInitOK() print("called Game.OnInitOK") end
            """);
        _host.WriteScript("Logic/Network", """print("ran Logic/Network")""");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps only the lines printed by the test scripts, so other log output cannot disturb the
    /// comparison of their order.
    /// </summary>
    private string[] ScriptLines => _host.Lines.Where(l => l.StartsWith("ran ") || l.StartsWith("called ")).ToArray();

    [Theory]
    [InlineData(false)] // updating off: the game starts inside the boot component's creation step
    [InlineData(true)]  // no update screen template: the game starts after a second
    public void Scripts_start_in_the_fixed_order(bool update)
    {
        _host.Start(update);

        Assert.Null(GameManager.StartError);
        Assert.True(GameManager.initialize);
        // Both Logic scripts have run before OnInitOK is called, so that function can rely on what
        // either of them defines.
        Assert.Equal(["ran Main.lua", "called Main", "ran Logic/Game", "ran Logic/Network", "called Game.OnInitOK"],
            ScriptLines);
        // None of these scripts sets a frame rate, so the default from AppConst must be in force.
        Assert.Equal(AppConst.GameFrameRate, Application.targetFrameRate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_rate_the_game_sets_while_starting_is_kept(bool update)
    {
        _host.WriteScript("Logic/Game", """
            Game = {}
            function Game.OnInitOK() Application.targetFrameRate = 30 end
            """);

        _host.Start(update);
        // Further frames show that nothing after the start puts the default rate back.
        _host.Step(3);

        Assert.Null(GameManager.StartError);
        Assert.Equal(30, Application.targetFrameRate);
    }

    [Fact]
    public void Managers_are_added_to_the_host_object_in_their_order()
    {
        _host.Start();

        var host = GameObject.Find("GameManager")!;
        // The whole list is compared, so adding, dropping or moving a manager fails here and the
        // list must be changed along with the boot.
        var order = host.GetComponents<Component>().Select(c => c.GetType().Name).ToArray();
        // With updating off the scripts start inside the boot component's creation step, so the script frame
        // driver comes before the managers added after it. The sound manager brings the host object's audio source.
        Assert.Equal(["Transform", "LogFileManager", "Main", "LuaManager", "PanelManager", "SoundManager", "AudioSource",
            "TimerManager", "NetworkManager", "ResourceManager", "ThreadManager", "HttpManager", "GameManager", "UpdateManager",
            "LuaFrameDriver", "LuaCallJavaObjManager"], order);
        Assert.Same(host.GetComponent<LuaManager>(), LuaHelper.GetLuaManager());
        Assert.Same(host.GetComponent<GameManager>(), LuaHelper.GetGameManager());
        Assert.Same(host.GetComponent<ThreadManager>(), LuaHelper.GetThreadManager());
        Assert.Contains("start", _host.Lines);
    }

    [Fact]
    public void StartUp_runs_once()
    {
        _host.Start();
        // The boot has already happened, and neither the direct call nor the message may repeat
        // it; a second run would show as another LuaManager or another "start" line.
        AppFacade.Instance.StartUp();
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);

        Assert.Single(GameObject.Find("GameManager")!.GetComponents<LuaManager>());
        Assert.Single(_host.Lines, "start");
    }

    [Fact]
    public void A_taken_manager_name_adds_nothing()
    {
        _host.Start();
        var host = GameObject.Find("GameManager")!;
        var registered = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

        // With the name taken, the generic form hands back the registered manager without adding a
        // component, and the form below drops the object it is given.
        var again = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager(ManagerName.Lua, new object());

        Assert.Same(registered, again);
        Assert.Single(host.GetComponents<LuaManager>());
        Assert.Same(registered, AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>("nothing"));
    }

    [Fact]
    public void A_broken_main_script_ends_the_start_with_file_and_line()
    {
        // The nil value is indexed on the third line of the script, hence the 3 in the expected
        // message. The error does not escape from Start but is kept in StartError, and initialize
        // stays false.
        _host.WriteScript("Main", "function Main()\n  local x = nil\n  return x.y\nend\n");

        _host.Start();

        var error = Assert.IsType<LuaBinding.LuaException>(GameManager.StartError);
        Assert.StartsWith("Main.lua:3:", error.ScriptMessage);
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void A_game_without_a_Game_table_starts()
    {
        _host.WriteScript("Logic/Game", "print('ran Logic/Game')");
        _host.Start();
        Assert.True(GameManager.initialize);
        // Calling a function of a table that does not exist gives null instead of an error, which
        // is why the start gets through.
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
    }

    [Fact]
    public void Initialize_turns_true_only_after_OnInitOK_returned()
    {
        // Nullable, so that a probe that never ran stays null and fails the check below instead of
        // passing for false.
        bool? seenDuringOnInitOK = null;
        _host.WriteScript("Logic/Game", "Game = {}\nfunction Game.OnInitOK() probe() end");
        AppConst.UpdateMode = true; // the scripts start a second after the first frame
        Brisendal.App.GameHost.BuildScene();
        // After this frame the Lua state exists but the scripts have not run, which is the gap in
        // which probe has to be registered.
        _host.Step();
        _host.Lua.lua!.RegisterFunction("probe", (_, _) =>
        {
            seenDuringOnInitOK = GameManager.initialize;
            return 0;
        });

        _host.Step(62);

        Assert.False(seenDuringOnInitOK);
        Assert.True(GameManager.initialize);
    }
}
