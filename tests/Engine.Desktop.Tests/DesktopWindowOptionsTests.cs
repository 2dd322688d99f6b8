/*
 * Checks how the window's command line options are read: which are taken, which frame is the last,
 * and what the error says about a bad value.
 */
using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

public sealed class DesktopWindowOptionsTests
{
    [Fact]
    public void ReadsItsOptionsAndLeavesTheRest()
    {
        // --editor is not a window option and must be passed over without an error. The whole
        // object is compared, so a property set by mistake fails too.
        var options = DesktopWindowOptions.Parse(["--editor", "--width", "800", "--height", "600", "--fps", "30", "--screenshot", "out/a.png", "--frames", "5"]);
        Assert.Equal(new DesktopWindowOptions { Width = 800, Height = 600, TargetFrameRate = 30, ScreenshotPath = "out/a.png", FrameLimit = 5 }, options);
        Assert.Equal(5, options.LastFrame);
    }

    /// <summary>
    /// With neither option there is no last frame, a screenshot alone brings its default, and
    /// --frames 9 gives 9.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "a.png" }, DesktopWindowOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--frames", "9" }, 9)]
    public void LastFrameComesFromTheLimitOrTheScreenshotDefault(string[] args, int? lastFrame) =>
        Assert.Equal(lastFrame, DesktopWindowOptions.Parse(args).LastFrame);

    [Theory]
    [InlineData("--width", "0", "needs a whole number above 0, got \"0\"")]
    [InlineData("--frames", "ten", "needs a whole number above 0, got \"ten\"")]
    [InlineData("--screenshot", null, "option --screenshot needs a value")]
    public void BadValuesNameTheOption(string option, string? value, string message)
    {
        // A null value leaves the option as the last argument, with nothing after it to read.
        string[] args = value is null ? [option] : [option, value];
        var error = Assert.Throws<ArgumentException>(() => DesktopWindowOptions.Parse(args));
        Assert.Contains(option, error.Message);
        Assert.Contains(message, error.Message);
    }
}
