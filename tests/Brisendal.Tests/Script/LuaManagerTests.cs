/*
 * Checks how the Lua manager finds scripts, calls module functions, resumes waiting scripts and
 * shuts down. The constructor only writes the three scripts; each test starts the host itself,
 * because one of them needs the time before the scripts are loaded.
 */
using LuaBinding;

namespace Brisendal.Tests.Script;

public class LuaManagerTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LuaManagerTests()
    {
        _host.WriteScript("Main", "function Main() end");
        // Twice returns two values, so 3 and "ab" must come back as an array of 6 and "abab".
        _host.WriteScript("Logic/Game", "Game = {}\nfunction Game.Twice(a, b) return a * 2, b .. b end");
        _host.WriteScript("Logic/Network", "");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_missing_script_names_every_place_it_was_looked_for()
    {
        _host.Start();
        string root = _host.Folders.Data + "/Zelvaroth2";

        var e = Assert.Throws<LuaException>(() => _host.Lua.DoFile("Logic/Nowhere"));

        // Only the start is compared, since further searched places may follow the first.
        Assert.StartsWith("cannot open Logic/Nowhere: No such file or directory\n\tno file '" + root + "/Lua/Logic/Nowhere.lua'",
            e.Message);
    }

    [Fact]
    public void CallMethod_calls_module_functions_with_the_plain_arguments()
    {
        _host.Start();
        Assert.Equal(new object?[] { 6.0, "abab" }, Util.CallMethod("Game", "Twice", 3, "ab"));
    }

    [Fact]
    public void CallMethod_of_a_missing_function_answers_null_and_logs_the_miss()
    {
        _host.Start();
        Assert.Null(Util.CallMethod("Game", "Nothing"));
        Assert.Null(Util.CallMethod("NoModule", "Nothing"));
        Assert.Contains(_host.Lines, l => l.Contains("Game.Nothing"));
    }

    [Fact]
    public void CallMethod_before_the_start_finds_nothing()
    {
        AppConst.UpdateMode = true; // the scripts start a second after the first frame
        Brisendal.App.GameHost.BuildScene();
        // One frame is enough to create the manager but not to load the scripts, so the call below
        // finds no Game module and answers null.
        _host.Step();

        Assert.NotNull(LuaHelper.GetLuaManager());
        Assert.Null(Util.CallMethod("Game", "Twice", 1, "a"));
    }

    [Fact]
    public void StopAllCo_stops_every_waiting_script()
    {
        _host.Start();
        _host.Lua.lua!.DoString("""
            StartCoroutine(function() WaitForSeconds(0.1) print("waited a") end)
            StartCoroutine(function() Yield() print("waited b") end)
            """);
        _host.Lua.StopAllCo();
        // Both scripts would have printed within these frames had they not been stopped: one waits
        // for a single frame, the other for 0.1 seconds.
        _host.Step(20);

        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("waited"));
    }

    [Fact]
    public void Waiting_scripts_resume_on_the_frames()
    {
        _host.Start();
        _host.Lua.lua!.DoString("StartCoroutine(function() WaitForSeconds(0.1) print('waited') end)");
        // The wait must outlast 3 frames and be over after 8. At 60 frames a second that is 0.05
        // and about 0.13 seconds, on either side of 0.1.
        _host.Step(3);
        Assert.DoesNotContain("waited", _host.Lines);
        _host.Step(5);
        Assert.Contains("waited", _host.Lines);
    }

    [Fact]
    public void Close_disposes_the_state()
    {
        _host.Start();
        var lua = _host.Lua;
        // Keeps the state in a local, because Close sets the manager's reference to null.
        var state = lua.lua!;
        lua.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(lua.lua);
    }
}
