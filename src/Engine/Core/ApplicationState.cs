namespace Engine;

/// <summary>
/// The application facts of one runtime, read by scripts through <see cref="Application"/>. The host (or a test)
/// sets them here, for example to simulate a phone platform; <see cref="QuitRequested"/> and
/// <see cref="ExitCode"/> tell the host that the game asked to quit.
/// </summary>
public sealed class ApplicationState
{
    internal ApplicationState(EngineOptions options)
    {
        Platform = options.Platform;
        IsEditor = options.IsEditor;
        DataPath = options.DataPath;
        PersistentDataPath = options.PersistentDataPath;
        StreamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(options.DataPath, "StreamingAssets");
        TemporaryCachePath = options.TemporaryCachePath;
        InternetReachability = options.InternetReachability;
        TargetFrameRate = options.TargetFrameRate;
        ProductName = options.ProductName;
        CompanyName = options.CompanyName;
        Version = options.Version;
    }

    public RuntimePlatform Platform { get; set; }
    public bool IsEditor { get; set; }
    public string DataPath { get; set; }
    public string PersistentDataPath { get; set; }
    public string StreamingAssetsPath { get; set; }
    public string TemporaryCachePath { get; set; }
    public NetworkReachability InternetReachability { get; set; }
    /// <summary>Frames per second the real-time loop aims for; -1 means the default (60).</summary>
    public int TargetFrameRate { get; set; }
    public bool RunInBackground { get; set; } = true;
    public string ProductName { get; set; }
    public string CompanyName { get; set; }
    public string Version { get; set; }
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }

    /// <summary>Set by <see cref="Application.Quit(int)"/>; the loop ends the frame and stops.</summary>
    public bool QuitRequested { get; internal set; }
    public int ExitCode { get; internal set; }
    internal bool QuitHandled { get; set; }

    /// <summary>Addresses passed to <see cref="Application.OpenURL"/>, for the host to open (or a test to read).</summary>
    public List<string> OpenedUrls { get; } = [];

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    internal void RaiseFocusChanged(bool focused) => Raise(() => FocusChanged?.Invoke(focused));
    internal void RaiseQuitting() => Raise(() => Quitting?.Invoke());

    private static void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
