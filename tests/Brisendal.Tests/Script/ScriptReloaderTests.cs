/*
 * Runs a real game host, rewrites its Lua files on disk and checks what the game then does.
 * StartGame writes Main and Logic/Game, starts the host and steps one frame, so each test begins
 * with a game that has stored "old" in Game.seen. The edit tests then step frames until Game.seen
 * or a log line changes, because the news of an edit arrives from another thread while frames run.
 * An edit keeps the game's state, while F5 runs Main again with a new state and scene.
 */
using System.Diagnostics;
using Engine;

namespace Brisendal.Tests.Script;

/// <summary>The editor's loop: scripts edited while the game runs under --editor, and F5.</summary>
public class ScriptReloaderTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    // The game keeps its old table in a local, as game code does: a reload must reach it through that reference.
    private const string Game = """
        Game = { frames = 0 }
        local G = Game
        function Game.Answer() return "old" end
        function Game.OnInitOK()
          local hero = GameObject.New("Hero")
          UpdateBeat:Add(function() G.frames = G.frames + 1; G.seen = G.Answer() end)
        end
        """;

    /// <summary>
    /// Gives what the UpdateBeat listener stored in its last frame, not a new call of Answer, so a
    /// reload shows here one frame later at the earliest.
    /// </summary>
    private string Seen => (string)_host.Run("return Game.seen")[0]!;
    private double Frames => Convert.ToDouble(_host.Run("return Game.frames")[0]);

    private void StartGame()
    {
        _host.WriteGame("function Main() print('called Main') end");
        _host.WriteScript("Logic/Game", Game);
        _host.Start();
        Assert.Null(GameManager.StartError);
        _host.Step();
        Assert.Equal("old", Seen);
    }

    /// <summary>Steps frames (other threads deliver meanwhile) until the condition holds; how long it took.</summary>
    private TimeSpan StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        _host.StepUntil(done, what);
        return clock.Elapsed;
    }

    [Fact]
    public void An_edited_script_runs_its_new_functions_within_a_second_and_keeps_the_games_state()
    {
        StartGame();

        // The edited text still opens with Game = { frames = 0 }, so merely running it would make
        // a second table that the listener's local G does not see.
        _host.WriteScript("Logic/Game", Game.Replace("return \"old\"", "return \"new\""));
        var took = StepUntil(() => Seen == "new", "the new Game.Answer");

        Assert.True(took < TimeSpan.FromSeconds(1), $"the edit took {took.TotalMilliseconds:0} ms to show");
        // The state the game had is kept: the table was updated, not replaced.
        double frames = Frames;
        // A count reset by the reload could stand at 1 in the first frame that answers "new".
        Assert.True(frames > 1, $"frames = {frames}");
        Assert.Contains("script reload: Logic/Game reloaded", _host.Lines);
    }

    /// <summary>
    /// The first edit fails to compile. The second compiles and defines the new Answer before it
    /// raises, so it also proves that a half-run file leaves the live table alone.
    /// </summary>
    public static TheoryData<string, string> BrokenEdits => new()
    {
        { "function Game.Answer() return \"new\"", "'end' expected" },
        { "Game = { frames = 0 }\nfunction Game.Answer() return \"new\" end\nerror('not yet')", "not yet" },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void A_broken_edit_keeps_the_old_code_and_shows_the_error(string edit, string error)
    {
        StartGame();

        _host.WriteScript("Logic/Game", edit);
        StepUntil(() => _host.Lines.Any(l => l.Contains("was not reloaded")), "the reload's error");
        // Further frames let the listener store its answer again, so the "old" below is not left
        // over from before the edit.
        _host.Step(3);

        Assert.Equal("old", Seen);
        string shown = string.Join("\n", LogFileManager.mLines);
        Assert.Contains("script reload: Logic/Game was not reloaded, the old code stays", shown);
        Assert.Contains(error, shown);
        Assert.Contains("Logic/Game.lua:", shown);

        // Mending it reloads as usual.
        _host.WriteScript("Logic/Game", Game.Replace("return \"old\"", "return \"mended\""));
        StepUntil(() => Seen == "mended", "the mended Game.Answer");
    }

    [Fact]
    public void A_script_the_game_never_loaded_is_left_alone()
    {
        StartGame();
        _host.WriteScript("Logic/Unused", "error('must not run')");
        _host.WriteScript("Logic/Game", Game.Replace("return \"old\"", "return \"new\""));
        StepUntil(() => Seen == "new", "the new Game.Answer");
        Assert.DoesNotContain(_host.Lines, l => l.Contains("must not run") || l.Contains("Logic/Unused"));
    }

    [Fact]
    public void F5_starts_the_game_again_from_Main_with_a_fresh_state_and_scene()
    {
        StartGame();
        _host.WriteScript("Logic/Game", Game.Replace("return \"old\"", "return \"after restart\""));
        var keys = (InputEventQueue)_host.Runtime.InputBackend;

        keys.KeyDown(KeyCode.F5);
        _host.Step(2);
        keys.KeyUp(KeyCode.F5);
        _host.Step(2);

        Assert.Equal(2, _host.Lines.Count(l => l == "called Main"));
        Assert.Equal("after restart", Seen);
        // Four frames were stepped since the key went down, so a new count is at most 4, while one
        // carried on from StartGame's frame would reach 1 + 4 = 5.
        Assert.True(Frames < 5, "the new game counts its frames from the start");
        Assert.Single(EngineRuntime.Current.Scene.EnumerateObjects(), o => o.name == "Hero");
    }
}
