using System.Diagnostics;
using Engine;

namespace Brisendal.App;

/// <summary>
/// Runs the game without a window: frames of 1/60 s paced in real time at the target frame rate, so sockets and
/// timers behave as in play, for N frames or until the game quits.
/// </summary>
public sealed class FrameLoop(EngineRuntime runtime, TextWriter errors)
{
    public const float FrameTime = 1f / 60;

    /// <summary>Runs the frames; answers the exit code.</summary>
    /// <param name="frames">How many frames; null runs until the game quits.</param>
    public int Run(int? frames)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan nextFrame = TimeSpan.Zero;
        Exception? reported = null;
        for (int i = 0; frames == null || i < frames; i++)
        {
            runtime.Step(FrameTime);
            if (runtime.QuitRequested) return reported != null && runtime.ExitCode == 0 ? 1 : runtime.ExitCode;
            if (GameManager.StartError is { } error && error != reported)
            {
                reported = error;
                errors.WriteLine("brisendal: the game failed to start: " + error.Message);
                // A start that failed is not retried when the run has a fixed length: tests and scripts
                // calling the app need to see the failure.
                if (frames != null) return 1;
            }
            int rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : HeadlessLoop.DefaultFrameRate;
            nextFrame += TimeSpan.FromSeconds(1.0 / rate);
            TimeSpan wait = nextFrame - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else nextFrame = clock.Elapsed; // fell behind: no burst of frames to catch up
        }
        return runtime.ExitCode;
    }
}
