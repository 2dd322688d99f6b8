using System.Diagnostics;

namespace Engine;

/// <summary>
/// Drives a runtime without a window: a fixed number of frames with a fixed frame time (tests, <c>--frames N</c>),
/// or in real time at the target frame rate until the game quits.
/// </summary>
public sealed class HeadlessLoop(EngineRuntime runtime)
{
    public const int DefaultFrameRate = 60;

    /// <summary>Runs up to <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds; stops early on quit. Returns the exit code.</summary>
    public int RunFrames(int frames, float frameTime = 1f / DefaultFrameRate)
    {
        for (int i = 0; i < frames && !runtime.QuitRequested; i++) runtime.Step(frameTime);
        return runtime.ExitCode;
    }

    /// <summary>
    /// Steps with the measured frame time, sleeping between frames to hold the target frame rate
    /// (<see cref="Application.targetFrameRate"/>; the default when it is not positive), until the game quits or
    /// <paramref name="cancel"/> fires. Returns the exit code.
    /// </summary>
    public int RunRealTime(CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = clock.Elapsed;
        TimeSpan nextFrame = last;
        while (!runtime.QuitRequested && !cancel.IsCancellationRequested)
        {
            TimeSpan now = clock.Elapsed;
            runtime.Step((float)(now - last).TotalSeconds);
            last = now;
            if (runtime.QuitRequested) break;

            int rate = runtime.AppState.TargetFrameRate > 0 ? runtime.AppState.TargetFrameRate : DefaultFrameRate;
            nextFrame += TimeSpan.FromSeconds(1.0 / rate);
            TimeSpan wait = nextFrame - clock.Elapsed;
            if (wait > TimeSpan.Zero) cancel.WaitHandle.WaitOne(wait);
            else nextFrame = clock.Elapsed; // fell behind: do not try to catch up with a burst of frames
        }
        return runtime.ExitCode;
    }
}
