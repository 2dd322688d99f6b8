namespace Engine;

/// <summary>The screen of one runtime, read through <see cref="Screen"/>; the window backend keeps it in step with the window.</summary>
public sealed class ScreenState
{
    internal ScreenState(EngineOptions options)
    {
        Width = options.ScreenWidth;
        Height = options.ScreenHeight;
        Dpi = options.ScreenDpi;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; }
    public bool FullScreen { get; set; }
    /// <summary>Seconds of inactivity before the screen dims; <see cref="SleepTimeout.NeverSleep"/> forbids screen sleep.</summary>
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    /// <summary>Raised when a script asks for another resolution; the window backend follows it.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    /// <summary>The drawable size in pixels, as set by the window backend.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal void RequestResolution(int width, int height, bool fullScreen)
    {
        Resize(width, height);
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(Width, Height, fullScreen);
    }
}
