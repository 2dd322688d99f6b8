using System.Diagnostics;
using Engine;

namespace Brisendal.App;

/// <summary>
/// Runs the game without a window: frames of 1/60 s paced in real time at the target frame rate, so sockets and
/// timers behave as in play, for the run's length (see <see cref="RunLength"/>) or until the game quits.
/// </summary>
public sealed class FrameLoop(EngineRuntime runtime, TextWriter errors)
{
    public const float FrameTime = 1f / 60;

    /// <summary>Runs the frames; answers the exit code.</summary>
    public int Run(RunLength length)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan nextFrame = TimeSpan.Zero;
        Exception? reported = null;
        while (true)
        {
            runtime.Step(FrameTime);
            if (runtime.QuitRequested) return reported != null && runtime.ExitCode == 0 ? 1 : runtime.ExitCode;
            if (GameManager.StartError is { } error && error != reported)
            {
                reported = error;
                errors.WriteLine("brisendal: the game failed to start: " + error.Message);
                // A start that failed is not retried when the run has a fixed length: tests and scripts
                // calling the app need to see the failure.
                if (length.IsFixed) return 1;
            }
            var (last, failure) = length.FrameDone(GameManager.initialize);
            if (failure != null) errors.WriteLine("brisendal: " + failure);
            if (last) return failure != null ? 1 : runtime.ExitCode;
            int rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : HeadlessLoop.DefaultFrameRate;
            nextFrame += TimeSpan.FromSeconds(1.0 / rate);
            TimeSpan wait = nextFrame - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else nextFrame = clock.Elapsed; // fell behind: no burst of frames to catch up
        }
    }
}
