using System.Globalization;

namespace Engine.Desktop.Window;

/// <summary>
/// How the window starts: back buffer size, title, frame rate, and the screenshot to take. Read from the command
/// line by <see cref="Parse"/>: <c>--width N</c>, <c>--height N</c>, <c>--fps N</c>, <c>--screenshot FILE</c>,
/// <c>--frames N</c> (run that many frames, then close). Other arguments are left to the app.
/// </summary>
public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Brisendal";
    public int TargetFrameRate { get; init; } = 60;
    public bool Resizable { get; init; } = true;

    /// <summary>When set, the last frame is written to this PNG file and the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The number of frames after which the window closes; null runs until closed.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>
    /// Whether every frame steps the engine by the target frame time instead of the time that really passed, as
    /// a run of a fixed number of frames does (its frames then show the same on every machine).
    /// </summary>
    public bool FixedFrameTime { get; init; }

    /// <summary>Frames drawn before a screenshot is taken when no frame limit is given: one second at 60 frames per second.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The frame after which the window closes: the frame limit, or the default for a screenshot.</summary>
    public int? LastFrame => FrameLimit ?? (ScreenshotPath is null ? null : DefaultScreenshotFrames);

    /// <summary>Reads the window's options from command-line arguments, ignoring the ones it does not know.</summary>
    public static DesktopWindowOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopWindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--width": options = options with { Width = PositiveNumber(args, ++i) }; break;
                case "--height": options = options with { Height = PositiveNumber(args, ++i) }; break;
                case "--fps": options = options with { TargetFrameRate = PositiveNumber(args, ++i) }; break;
                case "--frames": options = options with { FrameLimit = PositiveNumber(args, ++i) }; break;
                case "--screenshot": options = options with { ScreenshotPath = Value(args, ++i) }; break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, int i) =>
        i < args.Count ? args[i] : throw new ArgumentException($"option {args[i - 1]} needs a value after it");

    private static int PositiveNumber(IReadOnlyList<string> args, int i)
    {
        var text = Value(args, i);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"option {args[i - 1]} needs a whole number above 0, got \"{text}\"");
    }
}
