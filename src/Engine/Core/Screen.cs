namespace Engine;

/// <summary>The screen of the current engine runtime (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    private static ScreenState State => EngineRuntime.Current.ScreenState;

    public static int width => State.Width;
    public static int height => State.Height;
    public static float dpi => State.Dpi;
    public static Rect safeArea => new(0f, 0f, State.Width, State.Height);

    public static bool fullScreen
    {
        get => State.FullScreen;
        set => State.FullScreen = value;
    }

    /// <summary>Seconds before the screen sleeps; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static void SetResolution(int width, int height, bool fullscreen) => State.RequestResolution(width, height, fullscreen);
}
