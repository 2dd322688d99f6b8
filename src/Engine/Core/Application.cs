namespace Engine;

/// <summary>Application facts and events of the current engine runtime (see <see cref="ApplicationState"/>).</summary>
public static class Application
{
    /// <summary>A log message: its text, its stack trace (empty for information) and its level.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static ApplicationState State => EngineRuntime.Current.AppState;

    /// <summary>
    /// Every log message of the process, raised on the thread that logs (so handlers must be thread-safe). A
    /// handler that throws is reported on the console and does not stop the others.
    /// </summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>The same notification as <see cref="logMessageReceived"/>, which is raised on the logging thread already.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => logMessageReceived += value;
        remove => logMessageReceived -= value;
    }

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type)
    {
        LogCallback? handlers = logMessageReceived;
        if (handlers is null) return;
        foreach (LogCallback handler in handlers.GetInvocationList().Cast<LogCallback>())
        {
            try { handler(condition, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine($"Error: a log message handler failed: {e}"); }
        }
    }

    public static RuntimePlatform platform => State.Platform;
    public static bool isEditor => State.IsEditor;
    public static bool isMobilePlatform => State.IsMobilePlatform;
    public static bool isConsolePlatform => false;
    public static bool isPlaying => true;
    public static bool isFocused => State.IsFocused;
    public static string dataPath => State.DataPath;
    public static string persistentDataPath => State.PersistentDataPath;
    public static string streamingAssetsPath => State.StreamingAssetsPath;
    public static string temporaryCachePath => State.TemporaryCachePath;
    public static NetworkReachability internetReachability => State.InternetReachability;
    public static string productName => State.ProductName;
    public static string companyName => State.CompanyName;
    public static string version => State.Version;
    public static string identifier => $"com.{State.CompanyName}.{State.ProductName}".ToLowerInvariant().Replace(' ', '-');

    /// <summary>Frames per second the loop aims for; -1 means the default (60).</summary>
    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool runInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged
    {
        add => State.FocusChanged += value;
        remove => State.FocusChanged -= value;
    }

    /// <summary>Raised once when the application quits, after the behaviours' <c>OnApplicationQuit</c>.</summary>
    public static event Action? quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    public static void Quit() => Quit(0);

    /// <summary>
    /// Asks the application to quit with the exit code: at the end of the current frame (at once outside a frame)
    /// behaviours get <c>OnApplicationQuit</c>, the settings store is saved and the loop stops.
    /// </summary>
    public static void Quit(int exitCode) => EngineRuntime.Current.RequestQuit(exitCode);

    /// <summary>Records the address for the host to open.</summary>
    public static void OpenURL(string url) => State.OpenedUrls.Add(url);
}
