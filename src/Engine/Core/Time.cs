/*
 * Forwards each read and write to the current runtime's clock and keeps no state of its own; the
 * three settable values are checked or clamped here before they reach the clock.
 */
namespace Engine;

/// <summary>The frame times of the current engine runtime (see <see cref="FrameClock"/>).</summary>
public static class Time
{
    /// <summary>
    /// Looked up anew on each access, so a change of the current runtime shows at the next read.
    /// </summary>
    private static FrameClock Clock => EngineRuntime.Current.Clock;

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float smoothDeltaTime => Clock.smoothDeltaTime;
    public static float time => Clock.time;
    public static float unscaledTime => Clock.unscaledTime;
    public static float fixedTime => Clock.fixedTime;
    public static float fixedUnscaledTime => Clock.fixedUnscaledTime;
    public static float realtimeSinceStartup => Clock.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => Clock.realtimeSinceStartupAsDouble;
    public static int frameCount => Clock.frameCount;
    public static bool inFixedTimeStep => Clock.inFixedTimeStep;

    public static float timeScale
    {
        get => Clock.timeScale;
        set
        {
            // NaN needs its own test because every comparison with it is false; 0 is accepted.
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"Time.timeScale must be 0 or more, not {value}.");
            Clock.timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set
        {
            // Unlike timeScale, 0 is refused too.
            if (value <= 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"Time.fixedDeltaTime must be more than 0, not {value}.");
            Clock.fixedDeltaTime = value;
        }
    }

    public static float maximumDeltaTime
    {
        get => Clock.maximumDeltaTime;
        // Too small a value is raised, not refused: with a fixedDeltaTime of 0.02, setting 0.01
        // passes on 0.02.
        set => Clock.maximumDeltaTime = MathF.Max(value, Clock.fixedDeltaTime);
    }
}
