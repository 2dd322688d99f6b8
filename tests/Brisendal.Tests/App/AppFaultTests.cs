/*
 * Starts the app as a separate process under conditions that must stop it, or that it must
 * survive, and checks the exit code, standard error and the files left behind. A test writes a
 * small Lua game into its temporary folders, sometimes adds a host.json with a low limit, then
 * launches through AppProcess. Run is used where the app ends by itself. The kill test uses Start
 * instead, because it has to choose the moment of death and then read the settings and logs from
 * disk.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Brisendal.Tests.App;

/// <summary>The app facing bad folders, damaged resources, runaway scripts and being killed.</summary>
public class AppFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folders and Dispose removes them afterwards.
    /// </summary>
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private string Game => _folders.Root + "/Game";

    [Theory]
    [InlineData("data-path", 2, "the data folder \"/nonexistent/brisendal\" given with --data-path does not exist")]
    [InlineData("display", 3, "no display to open the window on")]
    public void A_run_that_cannot_begin_says_why_in_one_line_and_exits_non_zero(string fault, int exitCode, string message)
    {
        // The display case needs a game that could start, so that the missing display is the only
        // reason left to stop.
        AppProcess.WriteGame(_folders, "function Main() end\n");
        string[] args = fault == "data-path"
            ? ["--headless", "--data-path", "/nonexistent/brisendal", "--frames", "3"]
            : ["--editor", "--data-path", Game, "--frames", "3", "--screenshot", _folders.Root + "/shot.png"];

        var (code, _, errors) = AppProcess.Run(_folders, args, start =>
        {
            // The child inherits the test runner's environment, and either variable could lead it
            // to a display, so both have to go.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(exitCode, code);
        Assert.Contains(message, errors);
        // Dropping empty entries discards the piece after the final newline, so one message line
        // counts as one and a stack trace would fail.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(_folders.Root + "/shot.png"));
    }

    [Fact]
    public void A_manifest_bundle_with_a_damaged_index_is_refused_and_the_game_still_starts()
    {
        AppProcess.WriteGame(_folders, "function Main() end\n");
        Directory.CreateDirectory(Game + "/StreamingAssets");
        // Both usings end with the single write below, the entry stream closing before the
        // archive. The byte 0xFF cannot occur in UTF-8, so the JSON is well formed apart from its
        // text.
        using (var zip = ZipFile.Open(Game + "/StreamingAssets/StreamingAssets", ZipArchiveMode.Create))
        using (var index = zip.CreateEntry("bundle.json").Open())
            index.Write([.. "{\"name\": \"Streaming"u8, 0xFF, .. "Assets\"}"u8]);

        var (code, output, errors) = AppProcess.Run(_folders, ["--headless", "--editor", "--data-path", Game, "--frames", "120"]);

        Assert.True(code == 0, errors);
        Assert.Contains("called Game.OnInitOK", output);
        Assert.Contains("StreamingAssets\" cannot be loaded: the bundle's \"name\" in \"bundle.json\" holds text that is not valid UTF-8", errors);
    }

    [Theory]
    [InlineData("one loop", "function Main() local t = {} for i = 1, 1e9 do t[i] = { i, tostring(i) } end end")]
    [InlineData("across frames", "function Main() local t = {} UpdateBeat:Add(function() for i = 1, 2e5 do t[#t + 1] = { i } end end) end")]
    public void A_script_that_allocates_without_end_is_stopped_at_the_memory_limit(string how, string main)
    {
        // The parameter only labels the case in the test's name.
        _ = how;
        AppProcess.WriteGame(_folders, main);
        // 64 << 20 is 67,108,864 bytes, the 64 MiB that the message below has to quote.
        _folders.Write("Game/host.json", JsonSerializer.Serialize(new { scriptMemoryLimit = 64 << 20 }));

        // The frame count is only a backstop: at 200,000 tables a frame, 3000 frames would need
        // 600 MB even at one byte a table.
        var (code, _, errors) = AppProcess.Run(_folders, ["--headless", "--editor", "--data-path", Game, "--frames", "3000"]);

        Assert.Equal(LuaManager.MemoryLimitExitCode, code);
        Assert.Contains("Script memory limit passed", errors);
        Assert.Contains("more than the limit of 64 MiB", errors);
        Assert.Contains("Script memory limit passed", File.ReadAllText(Game + "/StreamingAssets/gamelog.txt"));
    }

    [Fact]
    public void Killed_at_random_points_the_settings_store_and_the_log_files_hold_whole_records()
    {
        // Every frame: a burst of log lines (the file rotates every few KiB) and a settings write.
        AppProcess.WriteGame(_folders, """
            local n = 0
            function Main()
              UpdateBeat:Add(function()
                for i = 1, 50 do n = n + 1; print("flood " .. n .. " " .. string.rep("x", 80) .. " end") end
                PlayerPrefs.SetInt("counter", n)
                PlayerPrefs.SetString("text", string.rep("y", n % 500))
              end)
            end
            """);
        // With a four-digit n a flood line takes 96 bytes, so 50 of them make 4800 and 8192 is
        // passed about every second frame.
        _folders.Write("Game/host.json", JsonSerializer.Serialize(new { logFileLimit = 8192 }));
        var random = new Random(16);
        // The runs share their folders, so a later launch also has to cope with whatever the
        // previous kill left.
        for (int run = 0; run < 4; run++)
        {
            using var app = AppProcess.Start(_folders, ["--headless", "--editor", "--data-path", Game]);
            // Drains standard error without waiting for it, since a full pipe would block the app.
            app.StandardError.ReadToEndAsync();
            // The random point lies inside the game's frames, however long the start took on a busy machine.
            using var flooding = new ManualResetEventSlim();
            app.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("flood ") == true) flooding.Set(); };
            app.BeginOutputReadLine();
            Assert.True(flooding.Wait(60_000), "the game never started flooding its log");
            Thread.Sleep(200 + random.Next(1500)); // the first frame's settings are saved by then
            app.Kill();
            Assert.True(app.WaitForExit(10_000));

            string prefs = _folders.Persistent + "/" + Brisendal.App.GameHost.SettingsFileName;
            // Parsing throws on a file cut short, which makes this a check for a whole document
            // too.
            using (var saved = JsonDocument.Parse(File.ReadAllBytes(prefs)))
            {
                int counter = saved.RootElement.GetProperty("ints").GetProperty("counter").GetInt32();
                // Both values are set in the same frame, so a counter of 1250 must come with a
                // text of 250 characters; a mismatch would mix two frames.
                Assert.Equal(counter % 500, saved.RootElement.GetProperty("strings").GetProperty("text").GetString()!.Length);
            }
            // Either file may be missing, depending on where the kill fell relative to a rotation.
            foreach (string log in new[] { LogFileManager.FileName, LogFileManager.OldFileName }.Select(f => Game + "/StreamingAssets/" + f).Where(File.Exists))
            {
                string text = File.ReadAllText(log);
                Assert.True(text.Length == 0 || text.EndsWith('\n'), $"{log} ends inside a line");
                Assert.True(text.Length <= 8192, $"{log} is {text.Length} bytes, past its limit");
                Assert.All(text.Split('\n').Where(l => l.StartsWith("flood ")), line => Assert.EndsWith(" end", line));
            }
        }
        // Without a rotation the checks above would not have covered the risky moment.
        Assert.True(File.Exists(Game + "/StreamingAssets/" + LogFileManager.OldFileName), "the log file never rotated");
    }
}
