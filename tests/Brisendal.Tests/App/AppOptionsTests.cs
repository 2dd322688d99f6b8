/*
 * Tests command line parsing and the rule for when a run ends, without starting the app.
 * AppOptions.Parse turns the words into options or throws an ArgumentException whose message is
 * checked. RunLength.Of then takes those options, and its FrameDone is called once per frame, in
 * order, with whether the game has started; it answers whether that frame was the last and whether
 * the run failed.
 */
using Brisendal.App;
using Engine;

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
        // Frames stays null rather than zero when no length is asked for.
        Assert.Equal((false, null, 1280, 720), (o.Headless, o.Frames, o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("--frames", "0", "positive whole number")]
    [InlineData("--frames", "ten", "positive whole number")]
    [InlineData("--window", "800", "like 1280x720")]
    [InlineData("--window", "0x5", "like 1280x720")]
    [InlineData("--bogus", null, "unknown option --bogus")]
    [InlineData("--data-path", null, "--data-path needs a value")]
    [InlineData("--boot-frames", "0", "positive whole number")]
    [InlineData("--frames 5 --boot-frames", "5", "--frames and --boot-frames cannot both be given")]
    [InlineData("--verbose --quiet", null, "--verbose and --quiet cannot both be given")]
    public void Bad_arguments_say_what_is_wrong(string option, string? value, string message)
    {
        // One string can hold several words, so "--frames 5 --boot-frames" with the value "5"
        // becomes four arguments. A null value adds nothing, which leaves "--data-path" last on
        // the line with no value to take.
        string[] words = option.Split(' ');
        string[] args = value == null ? words : [.. words, value];
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The last row settles the precedence: --quiet outweighs the full output that --headless
    /// brings by itself.
    /// </summary>
    public static TheoryData<string[], ConsoleVerbosity> Verbosities => new()
    {
        { [], ConsoleVerbosity.GameAndProblems },
        { ["--verbose"], ConsoleVerbosity.Everything },
        { ["--quiet"], ConsoleVerbosity.ErrorsOnly },
        { ["--headless"], ConsoleVerbosity.Everything },
        { ["--headless", "--quiet"], ConsoleVerbosity.ErrorsOnly },
    };

    [Theory]
    [MemberData(nameof(Verbosities))]
    public void The_console_shows_the_games_lines_in_the_window_and_everything_without_one(string[] args, ConsoleVerbosity expected) =>
        Assert.Equal(expected, AppOptions.Parse(args).ConsoleVerbosity);

    // Frames run with the game started from the given frame on (0: never); the frame the run ends after, and whether it failed.
    public static TheoryData<string[], int, int, bool> Lengths => new()
    {
        { ["--frames", "5"], 40, 44, false },
        { ["--frames", "5"], 1, 5, false },
        { ["--boot-frames", "20"], 40, 20, false },
        { ["--boot-frames", "20"], 0, 20, false },
        { ["--screenshot", "a.png"], 10, 10 + RunLength.ScreenshotFrames - 1, false },
        { ["--frames", "5"], 0, RunLength.BootLimit, true },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_run_of_fixed_length_counts_the_games_frames_or_every_frame(string[] args, int startedAt, int lastFrame, bool fails)
    {
        // With --frames 5 and a start at frame 40, frames 40 to 44 count and 44 is the last.
        // --boot-frames 20 ends at frame 20 whether or not the game has started.
        var length = RunLength.Of(AppOptions.Parse(args));
        for (int frame = 1; ; frame++)
        {
            // A startedAt of 0 keeps this false for the whole run, which is how a game that never
            // starts is played.
            var (last, failure) = length.FrameDone(gameStarted: startedAt > 0 && frame >= startedAt);
            if (!last) continue;
            Assert.Equal((lastFrame, fails), (frame, failure != null));
            if (fails) Assert.Contains("--boot-frames", failure);
            return;
        }
    }

    [Fact]
    public void A_run_without_a_length_never_ends_by_itself()
    {
        var length = RunLength.Of(AppOptions.Parse([]));
        Assert.False(length.IsFixed);
        // Runs to twice the boot limit, with the game started from i = 11 on, so that neither the
        // limit nor the start may end the run.
        Assert.All(Enumerable.Range(0, 2 * RunLength.BootLimit), i => Assert.False(length.FrameDone(i > 10).Last));
    }
}
