namespace Brisendal.App;

/// <summary>
/// When a run of fixed length ends: after <c>--frames N</c> frames of the game (counted from the frame the
/// scripts started in, so the update screen's frames do not count), or after <c>--boot-frames N</c> frames from
/// the very first (the boot included, for a look at the update screen). A boot that has not started the game
/// after <see cref="BootLimit"/> frames ends a <c>--frames</c> run with an error instead of waiting for good.
/// </summary>
public sealed class RunLength(int? gameFrames, int? framesFromStart)
{
    /// <summary>One minute of boot at 60 frames per second.</summary>
    public const int BootLimit = 3600;

    /// <summary>Frames of a screenshot run that names no length: one second of the game.</summary>
    public const int ScreenshotFrames = 60;

    private int frames;
    private int gameFramesSeen;

    public static RunLength Of(AppOptions options) =>
        new(options.Frames ?? (options.BootFrames == null && options.Screenshot != null ? ScreenshotFrames : null), options.BootFrames);

    /// <summary>Whether the run has a fixed length at all.</summary>
    public bool IsFixed => gameFrames != null || framesFromStart != null;

    /// <summary>Counts a frame that was just run; says whether it was the last, and why the run failed if it did.</summary>
    public (bool Last, string? Failure) FrameDone(bool gameStarted)
    {
        frames++;
        if (framesFromStart is { } all) return (frames >= all, null);
        if (gameFrames is not { } wanted) return (false, null);
        if (gameStarted) return (++gameFramesSeen >= wanted, null);
        if (frames < BootLimit) return (false, null);
        return (true, $"the game had not started after {BootLimit} frames of the boot (is the update screen waiting? see " +
            $"{LogFileManager.FileName}); --boot-frames N runs N frames counted from the start instead");
    }
}
