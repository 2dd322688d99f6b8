/*
 * Checks the two lists of LogFileManager: mLines, the lines shown on screen, and mWriteTxt, the
 * queue that WritePending appends to a file. Capture queues its text whatever the kind and shows
 * it on screen if it is an error, while Log adds a line to the screen. The lists and switches are
 * static and outlive a test, so the constructor and Dispose both empty the lists, and Dispose also
 * turns host frames off.
 */
namespace Brisendal.Tests.Services;

public class LogCaptureTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public LogCaptureTests()
    {
        LogFileManager.mWriteTxt.Clear();
        LogFileManager.mLines.Clear();
    }

    public void Dispose()
    {
        LogFileManager.mWriteTxt.Clear();
        LogFileManager.mLines.Clear();
        LogFileManager.showHostFrames = false;
        _folders.Dispose();
    }

    [Fact]
    public void Screen_keeps_the_last_21_lines_of_errors_and_their_stack_traces()
    {
        LogFileManager.showHostFrames = true;
        // 25 errors make 50 screen entries, a message and a stack each. Keeping 21 drops the first
        // 29, so the oldest left is entry 29, "stack 14". The file queue takes the messages alone,
        // hence 25.
        for (int i = 0; i < 25; i++) LogFileManager.Capture("error " + i, "stack " + i, isError: true);

        Assert.Equal(21, LogFileManager.mLines.Count);
        Assert.Equal("stack 14", LogFileManager.mLines[0]);
        Assert.Equal(["error 24", "stack 24"], LogFileManager.mLines[^2..]);
        Assert.Equal(25, LogFileManager.mWriteTxt.Count);
    }

    /// <summary>
    /// Carries its own Lua traceback after the first line break: two frames of the script, then [C]
    /// and binding frames that belong to the host.
    /// </summary>
    private const string ScriptError = "UpdateBeat listener failed: Logic/Game.lua:4: attempt to index local 'x' (a nil value)\n" +
        "stack traceback:\n\tLogic/Game.lua:4: in function 'step'\n\tLogic/Game.lua:8: in function <Logic/Game.lua:8>\n" +
        "\t[C]: in function 'xpcall'\n\tbinding frame events:55: in function 'Fire'\n\tbinding frame events:64: in function <binding frame events:64>";
    private const string HostTrace = "   at Engine.Debug.LogError(Object message)\n   at LuaBinding.LuaState.Log(LuaLogLevel level, String text)";

    /// <summary>
    /// With host frames off, the traceback is cut before its [C] line and the C# trace is left out.
    /// With them on, all that follows the first line break is kept and the C# trace is joined to
    /// it, in the same screen entry.
    /// </summary>
    public static TheoryData<string, bool, string[]> ErrorsOnScreen => new()
    {
        {
            ScriptError, false,
            [
                "UpdateBeat listener failed: Logic/Game.lua:4: attempt to index local 'x' (a nil value)",
                "stack traceback:\n\tLogic/Game.lua:4: in function 'step'\n\tLogic/Game.lua:8: in function <Logic/Game.lua:8>",
            ]
        },
        {
            ScriptError, true,
            [
                "UpdateBeat listener failed: Logic/Game.lua:4: attempt to index local 'x' (a nil value)",
                ScriptError[(ScriptError.IndexOf('\n') + 1)..] + "\n" + HostTrace,
            ]
        },
        // An error of the host's own has no script frames: its message alone, its C# trace only when asked for.
        { "the asset bundle 'ui' is damaged", false, ["the asset bundle 'ui' is damaged"] },
        { "the asset bundle 'ui' is damaged", true, ["the asset bundle 'ui' is damaged", HostTrace] },
    };

    [Theory]
    [MemberData(nameof(ErrorsOnScreen))]
    public void An_error_shows_its_message_and_the_scripts_frames_and_the_hosts_only_when_asked(string text, bool hostFrames, string[] expected)
    {
        LogFileManager.showHostFrames = hostFrames;
        LogFileManager.Capture(text, HostTrace, isError: true);
        Assert.Equal(expected, LogFileManager.mLines);
        // The queued text is uncut and has no C# trace, whichever way showHostFrames is set.
        Assert.Equal([text], LogFileManager.mWriteTxt);
    }

    [Fact]
    public void An_error_that_repeats_keeps_its_place_on_screen_with_a_count_and_every_line_goes_to_the_file()
    {
        for (int i = 0; i < 3; i++)
        {
            LogFileManager.Capture(ScriptError, HostTrace, isError: true);
            LogFileManager.Capture("other failure", HostTrace, isError: true);
        }
        LogFileManager.Log("a script's own line");
        LogFileManager.Capture(ScriptError, HostTrace, isError: true);

        // ScriptError is captured 3 + 1 times, the last after other lines, yet it stays at the top
        // and its count rises to 4. The count goes on the message; the traceback below it is
        // neither repeated nor counted.
        Assert.Equal(
            [
                "UpdateBeat listener failed: Logic/Game.lua:4: attempt to index local 'x' (a nil value) (×4)",
                "stack traceback:\n\tLogic/Game.lua:4: in function 'step'\n\tLogic/Game.lua:8: in function <Logic/Game.lua:8>",
                "other failure (×3)",
                "a script's own line",
            ],
            LogFileManager.mLines);
        // These are the captures alone, 3 × 2 + 1; the line given to Log is on screen but not in
        // this queue.
        Assert.Equal(7, LogFileManager.mWriteTxt.Count);
    }

    [Fact]
    public void A_warning_goes_to_the_file_only()
    {
        LogFileManager.Capture("careful", "at x", isError: false);
        Assert.Empty(LogFileManager.mLines);
        Assert.Equal(["careful"], LogFileManager.mWriteTxt);
    }

    [Fact]
    public void Log_joins_values_with_commas()
    {
        // The null keeps its place as empty text, which leaves a lone space between two commas.
        LogFileManager.Log("a", 1, null, 2.5);
        Assert.Equal(["a, 1, , 2.5"], LogFileManager.mLines);
    }

    [Fact]
    public void Pending_lines_are_appended_in_order_and_identical_lines_both_written()
    {
        string path = _folders.Root + "/" + LogFileManager.FileName;
        foreach (string line in new[] { "same", "other", "same", "ünïcode 中文" })
            LogFileManager.Capture(line, "", isError: false);

        LogFileManager.WritePending(path);
        // The second write must append, and must not repeat the first four lines, so a successful
        // write has to empty the queue.
        LogFileManager.Capture("later", "", isError: false);
        LogFileManager.WritePending(path);

        Assert.Equal("same\nother\nsame\nünïcode 中文\nlater\n", File.ReadAllText(path));
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]); // no byte-order mark
        Assert.Empty(LogFileManager.mWriteTxt);
    }

    [Fact]
    public void A_failed_write_keeps_the_lines_for_the_next_frame()
    {
        string path = _folders.Root + "/missing-folder/" + LogFileManager.FileName;
        LogFileManager.Capture("one", "", isError: false);
        LogFileManager.Capture("two", "", isError: false);

        // WritePending does not create the folder. Its exception reaches the caller with the queue
        // still whole and in order; emptying it before the write had succeeded would lose both
        // lines.
        Assert.Throws<DirectoryNotFoundException>(() => LogFileManager.WritePending(path));
        Assert.Equal(["one", "two"], LogFileManager.mWriteTxt);

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        LogFileManager.WritePending(path);
        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
    }

    [Fact]
    public void AddLog_before_the_first_frame_is_dropped()
    {
        LogFileManager.isOpen = false;
        // While isOpen is false the text is dropped, not held back, so "early" is still absent
        // once the flag is set.
        LogFileManager.addLog("early");
        Assert.Empty(LogFileManager.mWriteTxt);

        LogFileManager.isOpen = true;
        LogFileManager.addLog("late");
        Assert.Equal(["late"], LogFileManager.mWriteTxt);
        // The flag is static and Dispose does not touch it, so the test sets it back itself.
        LogFileManager.isOpen = false;
    }
}
