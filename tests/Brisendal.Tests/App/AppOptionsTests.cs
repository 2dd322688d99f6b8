using Brisendal.App;

namespace Brisendal.Tests.App;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(["--editor", "--no-update", "--headless", "--frames", "120", "--data-path", "/d",
            "--persistent-path", "/p", "--platform", "Android", "--window", "800x600", "--screenshot", "/s.png"]);

        Assert.True(o.Editor && o.NoUpdate && o.Headless && !o.Help);
        Assert.Equal((120, "/d", "/p", "Android", 800, 600, "/s.png"),
            (o.Frames, o.DataPath, o.PersistentPath, o.Platform, o.WindowWidth, o.WindowHeight, o.Screenshot));
    }

    [Fact]
    public void Defaults()
    {
        var o = AppOptions.Parse([]);
        Assert.Equal((false, null, 1280, 720), (o.Headless, o.Frames, o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("--frames", "0", "positive whole number")]
    [InlineData("--frames", "ten", "positive whole number")]
    [InlineData("--window", "800", "like 1280x720")]
    [InlineData("--window", "0x5", "like 1280x720")]
    [InlineData("--bogus", null, "unknown option --bogus")]
    [InlineData("--data-path", null, "--data-path needs a value")]
    public void Bad_arguments_say_what_is_wrong(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
