/*
 * Runs the app end to end as a separate process and judges it by exit code, console output, log
 * file and screenshots. A test typically writes Lua scripts into its temporary folders, passes a
 * command line to RunApp, and reads the results once the process has ended. The script reload test
 * instead starts the app without a length, follows its output live and kills it at the end. Across
 * the tests, 0 is a completed run, 1 a broken main script and 2 a refused command line, while a
 * script can choose its own code through Quit.
 */
using System.Diagnostics;
using Engine;

namespace Brisendal.Tests.App;

/// <summary>The app as game programmers run it: a process with a command line, its output and exit code.</summary>
public class AppRunTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private (int Code, string Output, string Errors) RunApp(params string[] args) => AppProcess.Run(_folders, args);

    /// <summary>
    /// This overload leaves Logic/Game.lua at its default, whose OnInitOK prints "called
    /// Game.OnInitOK"; tests rely on that line as proof that the start was completed.
    /// </summary>
    private void WriteGame(string main) => AppProcess.WriteGame(_folders, main);

    private void WriteGame(string main, string game) => AppProcess.WriteGame(_folders, main, game);

    [Fact]
    public void Headless_editor_run_starts_the_scripts_and_exits_0()
    {
        WriteGame("print('ran Main.lua')\nfunction Main() print('called Main') end\n");

        var (code, output, errors) = RunApp("--headless", "--editor", "--data-path", _folders.Root + "/Game", "--frames", "120");

        Assert.True(code == 0, errors);
        // Keeps only what the scripts print, in order. The comparison below therefore fixes the
        // sequence: the body of Main.lua, its Main function, the two logic scripts, and OnInitOK
        // last.
        string[] lines = output.Split('\n').Where(l => l.StartsWith("ran ") || l.StartsWith("called ")).ToArray();
        Assert.Equal(["ran Main.lua", "called Main", "ran Logic/Game", "ran Logic/Network", "called Game.OnInitOK"], lines);
        Assert.True(File.Exists(_folders.Root + "/Game/StreamingAssets/gamelog.txt"));
    }

    /// <summary>
    /// Each launch places LuaJIT and its machine code anew, while the runtime's threads map memory around them; a
    /// launch that found no room ran the game's scripts in the interpreter, many times slower. Several launches side
    /// by side, each checking that its own hot loop was compiled.
    /// </summary>
    [Fact]
    public void Every_launch_compiles_the_games_hot_loop()
    {
        // LuaJIT calls watch for its trace events. 'start' supplies the function being recorded,
        // which is stored under the trace number, and 'stop' means that trace was completed. Only
        // a completed trace that began in hot counts, so compiling some other function cannot pass
        // the test. Calling jit.attach without an event name detaches the callback again.
        const string main = """
            local started, compiled = {}, false
            local function hot(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
            local function watch(what, trace, fn)
                if what == 'start' then started[trace] = fn elseif what == 'stop' and started[trace] == hot then compiled = true end
            end
            jit.attach(watch, 'trace')
            hot(100000)
            jit.attach(watch)
            print('hot loop compiled: ' .. tostring(compiled))
            function Main() end
            """;
        // Launches running at the same time need folders of their own, or they would write to the
        // same log and settings.
        var launches = Enumerable.Range(0, 4).Select(_ => new TempFolders()).ToList();
        try
        {
            foreach (var folders in launches) AppProcess.WriteGame(folders, main);
            // ToList forces the parallel runs to finish here, before any result is checked and
            // before the folders are deleted.
            var runs = launches.AsParallel().Select(folders =>
                AppProcess.Run(folders, ["--headless", "--editor", "--data-path", folders.Root + "/Game", "--frames", "10"])).ToList();
            foreach (var (code, output, errors) in runs)
            {
                Assert.True(code == 0, errors);
                Assert.Contains("hot loop compiled: true", output);
                Assert.DoesNotContain("without the JIT", output);
            }
        }
        finally
        {
            foreach (var folders in launches) folders.Dispose();
        }
    }

    public static TheoryData<string[], bool, bool> ConsoleLevels => new()
    {
        // the window's console: the game's own lines, not the host's ("fileName  Main.lua" is the loader's)
        { [], true, false },
        { ["--verbose"], true, true },
        { ["--quiet"], false, false },
        // standard output of a run without a window keeps every line
        { ["--headless"], true, true },
    };

    [Theory]
    [MemberData(nameof(ConsoleLevels))]
    public void The_console_shows_the_games_lines_and_the_hosts_as_asked_and_no_sound_library_noise(string[] options, bool gameLines, bool hostLines)
    {
        WriteGame("function Main() print('called Main') end\n");
        // The window size is passed in the headless row as well, so that row also shows that the
        // two options may be combined.
        string[] args = [.. options, "--editor", "--data-path", _folders.Root + "/Game", "--frames", "90", "--window", "320x200"];

        var (code, output, errors) = RunApp(args);

        Assert.True(code == 0, errors);
        Assert.Equal(gameLines, output.Contains("called Main"));
        Assert.Equal(hostLines, output.Contains("fileName  Main.lua"));
        // where the start-up's time went, in the window's verbose console only
        Assert.Equal(options.Contains("--verbose"), output.Contains("ms  first frame shown (main"));
        // The verbose console is left out because the sound library's messages are allowed there.
        if (!options.Contains("--verbose")) Assert.DoesNotContain("ALSA lib", errors);
        // The log file must hold both kinds of line in every row, --quiet included: the options
        // only thin out the console.
        string log = File.ReadAllText(_folders.Root + "/Game/StreamingAssets/gamelog.txt");
        Assert.Contains("called Main", log);
        Assert.Contains("fileName  Main.lua", log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_every_frame_is_written_once_then_counted_in_the_window_and_every_time_without_it(bool window)
    {
        WriteGame("function Main() end\n",
            "Game = {}\nfunction Game.OnInitOK() UpdateBeat:Add(function() error('the step failed') end) end\n");
        // The spread covers the whole conditional, adding either the two window words or
        // --headless.
        string[] args = ["--editor", "--data-path", _folders.Root + "/Game", "--frames", "120", .. window ? new[] { "--window", "320x200" } : ["--headless"]];

        var (code, output, errors) = RunApp(args);

        Assert.True(code == 0, errors);
        // The streams are joined with standard error last, so when errors are written there,
        // lines[^1] is the final one reported.
        string[] lines = (output + errors).Split('\n').Where(l => l.Contains("the step failed")).ToArray();
        if (!window)
        {
            // The handler fails once a frame, so 120 frames should give about 120 lines; asking
            // for 100 leaves room for a few frames without it.
            Assert.True(lines.Length >= 100, $"{lines.Length} lines:\n{errors}");
            return;
        }
        // Exactly one line may lack a counter: the first report, written in full.
        Assert.Single(lines, l => !l.Contains("(×"));
        // Takes the number out of an ending such as "(×118)". The anchor at the end of the line
        // keeps a similar text inside the message from matching.
        var total = System.Text.RegularExpressions.Regex.Match(lines[^1], @"\(×(\d+)\)\s*$");
        Assert.True(total.Success && int.Parse(total.Groups[1].Value) >= 100, "the last line gives the final count: " + lines[^1]);
        Assert.True(lines.Length <= 6, $"the console was flooded:\n{errors}");
        string log = File.ReadAllText(_folders.Root + "/Game/StreamingAssets/gamelog.txt");
        // Lines with a counter are excluded, so a summary in the log cannot stand in for the
        // separate records.
        Assert.True(log.Split('\n').Count(l => l.Contains("the step failed") && !l.Contains("(×")) >= 100, "the log file keeps every line");
    }

    [Fact]
    public void The_first_frame_is_drawn_at_the_window_size_asked_for()
    {
        WriteGame("function Main() end\n");
        string shot = _folders.Root + "/first.png";

        // --boot-frames counts from the very first frame, whether or not the game has started, so
        // the picture shows frame one. A size applied only later would give an image of other
        // dimensions.
        var (code, _, errors) = RunApp("--editor", "--data-path", _folders.Root + "/Game", "--boot-frames", "1", "--window", "320x200",
            "--screenshot", shot);

        Assert.True(code == 0, errors);
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 200), (image.width, image.height));
    }

    [Fact]
    public void A_script_saved_while_the_editor_runs_the_game_changes_what_it_does()
    {
        // The running handler calls Answer through the local G, which still refers to the table
        // made by the first load. Replacing only the global Game would leave it answering "old",
        // so the new function has to reach that table or a handler made anew. The variable said
        // limits the output to one line per change, which keeps the wait below simple.
        const string game = """
            Game = {}
            local G, said = Game, nil
            function Game.Answer() return "old" end
            function Game.OnInitOK()
              UpdateBeat:Add(function()
                local now = G.Answer()
                if now ~= said then said = now print("answer " .. now) end
              end)
            end
            """;
        WriteGame("function Main() end\n");
        _folders.Write("Game/Zelvaroth2/Lua/Logic/Game.lua", game);
        using var app = AppProcess.Start(_folders, ["--headless", "--editor", "--data-path", _folders.Root + "/Game"]);
        // Output events arrive on other threads, and this collection hands the lines over to the
        // waiting test.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        app.BeginOutputReadLine();
        try
        {
            // Reads and discards lines until the wanted one comes, or returns null when the time
            // is up. Each take gets only what remains of the total, so a stream of other lines
            // cannot extend the wait. The remainder is held at zero because TryTake does not
            // accept ordinary negative spans, and at zero it still takes lines already queued.
            string? Next(string wanted, TimeSpan within)
            {
                var clock = Stopwatch.StartNew();
                while (lines.TryTake(out string? line, within - clock.Elapsed > TimeSpan.Zero ? within - clock.Elapsed : TimeSpan.Zero))
                    if (line == wanted) return line;
                return null;
            }
            Assert.NotNull(Next("answer old", TimeSpan.FromSeconds(30)));

            // The host's own test of the reload holds it to a second; a process on a busy machine gets more.
            _folders.Write("Game/Zelvaroth2/Lua/Logic/Game.lua", game.Replace("return \"old\"", "return \"new\""));
            // The file on disk is the only thing that changed, so this answer can only come from
            // the script saved while the app was running.
            Assert.NotNull(Next("answer new", TimeSpan.FromSeconds(5)));
        }
        finally
        {
            // The run has no length and would go on after the test. Waiting for the exit lets go
            // of the files before Dispose deletes the folders.
            app.Kill();
            app.WaitForExit();
        }
    }

    [Fact]
    public void A_few_frames_are_frames_of_the_game_after_its_start()
    {
        WriteGame("function Main() print('called Main') end\n");

        // Two frames are enough only because --frames starts counting once the game has started;
        // the frames spent on starting are not charged to it.
        var (code, output, errors) = RunApp("--headless", "--editor", "--data-path", _folders.Root + "/Game", "--frames", "2");

        Assert.True(code == 0, errors);
        Assert.Contains("called Game.OnInitOK", output);
    }

    [Fact]
    public void Broken_main_script_exits_1_with_file_and_line_on_standard_error()
    {
        // The newlines put "return x.y" on the third line, which is the line the message must
        // name.
        WriteGame("function Main()\n  local x = nil\n  return x.y\nend\n");

        var (code, _, errors) = RunApp("--headless", "--editor", "--data-path", _folders.Root + "/Game", "--frames", "120");

        Assert.Equal(1, code);
        Assert.Contains("Main.lua:3: attempt to index local 'x' (a nil value)", errors);
        Assert.Contains("stack traceback:", errors);
    }

    [Fact]
    public void Window_run_takes_a_screenshot_and_exits_0()
    {
        WriteGame("function Main() print('called Main') end\n");
        string shot = _folders.Root + "/shot.png";

        var (code, output, errors) = RunApp("--editor", "--data-path", _folders.Root + "/Game", "--frames", "90",
            "--window", "320x200", "--screenshot", shot);

        Assert.True(code == 0, errors);
        Assert.Contains("called Game.OnInitOK", output);
        byte[] png = File.ReadAllBytes(shot);
        // These four bytes open the PNG signature, so an empty file or another image format fails.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void The_code_a_script_gives_to_Quit_is_the_exit_code()
    {
        WriteGame("function Main() end\n");
        // Seven differs from the codes the app gives by itself in these tests, so it can only have
        // come from the script. The 600 frames merely end the run should Quit do nothing.
        _folders.Write("Game/Zelvaroth2/Lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() Application.Quit(7) end\n");

        var (code, _, errors) = RunApp("--headless", "--no-update", "--data-path", _folders.Root + "/Game",
            "--persistent-path", _folders.Root + "/Home", "--frames", "600");

        Assert.True(code == 7, errors);
    }

    [Fact]
    public void The_sample_game_opens_its_login_panel()
    {
        string shot = _folders.Root + "/login.png";

        // No update check: the demo's data folder names no update server, and whatever answers on the default
        // address of this machine is no part of the demo.
        var (code, output, errors) = RunApp("--no-update", "--persistent-path", _folders.Root + "/Home", "--frames", "150",
            "--window", "640x360", "--screenshot", shot);

        Assert.True(code == 0, errors);
        Assert.Contains("Game.OnInitOK: the arena's login panel is on screen", output);
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        var pixels = image.GetPixels();
        // Pixels are stored row by row, so the index splits into a column and a row: at a width of
        // 640, index 1300 is column 20 of row 2.
        bool Any(Func<int, int, Color, bool> test) =>
            Enumerable.Range(0, pixels.Length).Any(i => test(i % image.width, i / image.width, pixels[i]));
        // white title text in the panel's top band (rows count from the bottom), and the blue start button
        Assert.True(Any((_, y, c) => y > image.height * 0.7 && c.r > 0.9f && c.g > 0.9f && c.b > 0.9f), "no title");
        // Each channel may be off by less than 0.03, so red passes between 0.19 and 0.25. That
        // allows for rounding to bytes while still telling the button from other blues.
        Assert.True(Any((_, _, c) => Math.Abs(c.r - 0.22f) < 0.03f && Math.Abs(c.g - 0.5f) < 0.03f && Math.Abs(c.b - 0.85f) < 0.03f), "no start button");
    }

    [Fact]
    public void A_runs_settings_are_kept_below_its_writable_data_folder()
    {
        WriteGame("function Main() end\n");
        _folders.Write("Game/Zelvaroth2/Lua/Logic/Game.lua",
            "Game = {}\nfunction Game.OnInitOK() PlayerPrefs.SetString('chosen', 'music off') Application.Quit(0) end\n");

        var (code, _, errors) = RunApp("--headless", "--editor", "--data-path", _folders.Root + "/Game",
            "--persistent-path", _folders.Root + "/Home", "--frames", "600");

        Assert.True(code == 0, errors);
        // Read only after the process has ended, so the value must have been saved by the time
        // Quit finished the run.
        Assert.Contains("music off", File.ReadAllText(_folders.Root + "/Home/prefs.json"));
    }

    [Fact]
    public void Screenshot_needs_the_window()
    {
        var (code, _, errors) = RunApp("--headless", "--screenshot", "x.png", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", errors);
    }

    [Theory]
    [InlineData("--frames", "x", "positive whole number")]
    [InlineData("--platform", "Amiga", "unknown platform \"Amiga\"")]
    public void Bad_command_line_exits_2_and_says_why(string option, string value, string message)
    {
        // In the --frames row the option appears twice, first with "x" and then with 1. The later
        // good value must not hide the earlier bad one.
        var (code, _, errors) = RunApp("--headless", option, value, "--frames", "1", "--data-path", _folders.Root);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // AppProcess adds --persistent-path to the command line, so help must also work beside
        // another option.
        var (code, output, _) = RunApp("--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--editor", "--no-update", "--headless", "--frames N", "--data-path DIR",
                     "--persistent-path DIR", "--platform NAME", "--window WxH", "--screenshot FILE", "--help" })
            Assert.Contains(option, output);
    }
}
