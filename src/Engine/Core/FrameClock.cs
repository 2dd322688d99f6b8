using System.Diagnostics;

namespace Engine;

/// <summary>The time values of one runtime, advanced once per frame step; read through <see cref="Time"/>.</summary>
public sealed class FrameClock
{
    private readonly Stopwatch sinceStartup = Stopwatch.StartNew();
    private float frameDeltaTime;

    /// <summary>The fixed step length in seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of the scaled frame time, so a long stall does not run a burst of fixed steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale { get; set; } = 1f;

    /// <summary>Scaled frame time (capped at <see cref="maximumDeltaTime"/>); the fixed step length inside FixedUpdate.</summary>
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    public float unscaledDeltaTime { get; private set; }
    public float smoothDeltaTime { get; private set; }
    /// <summary>Scaled time since the first frame began.</summary>
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    /// <summary>Scaled time at the current (or last) fixed step.</summary>
    public float fixedTime { get; private set; }
    public float fixedUnscaledTime { get; private set; }
    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; private set; }
    /// <summary>Wall-clock seconds since the runtime was created.</summary>
    public float realtimeSinceStartup => (float)sinceStartup.Elapsed.TotalSeconds;
    public double realtimeSinceStartupAsDouble => sinceStartup.Elapsed.TotalSeconds;

    private float fixedAccumulator;

    internal void BeginFrame(float dt)
    {
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        frameCount++;
        unscaledDeltaTime = dt;
        frameDeltaTime = MathF.Min(dt, maximumDeltaTime) * MathF.Max(0f, timeScale);
        smoothDeltaTime = frameCount == 1 ? frameDeltaTime : smoothDeltaTime + (frameDeltaTime - smoothDeltaTime) * 0.2f;
        time += frameDeltaTime;
        unscaledTime += dt;
        fixedAccumulator += frameDeltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulator, if it holds one.</summary>
    internal bool TryBeginFixedStep()
    {
        // A hair of tolerance so that 0.02 s frames run exactly one step despite float rounding.
        if (fixedDeltaTime <= 0f || fixedAccumulator + 1e-6f < fixedDeltaTime) return false;
        fixedAccumulator = MathF.Max(0f, fixedAccumulator - fixedDeltaTime);
        fixedTime += fixedDeltaTime;
        fixedUnscaledTime += timeScale > 0f ? fixedDeltaTime / timeScale : 0f;
        inFixedTimeStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedTimeStep = false;
}
