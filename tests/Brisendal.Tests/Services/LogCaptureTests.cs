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
        _folders.Dispose();
    }

    [Fact]
    public void Screen_keeps_the_last_21_lines_of_errors_and_their_stack_traces()
    {
        for (int i = 0; i < 25; i++) LogFileManager.Capture("error " + i, "stack " + i, isError: true);

        Assert.Equal(21, LogFileManager.mLines.Count);
        Assert.Equal("stack 14", LogFileManager.mLines[0]);
        Assert.Equal(["error 24", "stack 24"], LogFileManager.mLines[^2..]);
        Assert.Equal(25, LogFileManager.mWriteTxt.Count);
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
        LogFileManager.addLog("early");
        Assert.Empty(LogFileManager.mWriteTxt);

        LogFileManager.isOpen = true;
        LogFileManager.addLog("late");
        Assert.Equal(["late"], LogFileManager.mWriteTxt);
        LogFileManager.isOpen = false;
    }
}
