namespace Engine;

/// <summary>
/// How a runtime starts: platform, folders, screen size, settings file. Every folder can be set, so tests run in
/// temporary folders; the defaults are those of a desktop player.
/// </summary>
public sealed record EngineOptions
{
    public RuntimePlatform Platform { get; init; } = DesktopPlatform();
    public bool IsEditor { get; init; }
    public string ProductName { get; init; } = "Brisendal";
    public string CompanyName { get; init; } = "Brisendal";
    public string Version { get; init; } = "1.0";
    /// <summary>The application data path: "Data" beside the executable by default.</summary>
    public string DataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Data");
    /// <summary>The packaged read-only resources; "StreamingAssets" inside the data path when not set.</summary>
    public string? StreamingAssetsPath { get; init; }
    /// <summary>Where web requests read phone-package addresses ("jar:file://…!/assets/…"); the streaming assets when not set.</summary>
    public string? PhonePackagePath { get; init; }
    /// <summary>
    /// A second folder of built-in resources, searched after "&lt;data path&gt;/Resources": the application's own
    /// copy beside the executable, for a data path that holds only a game's. None when not set.
    /// </summary>
    public string? FallbackResourcesPath { get; init; }
    public string PersistentDataPath { get; init; } = UserFolder(Environment.SpecialFolder.LocalApplicationData);
    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "Brisendal");
    /// <summary>The settings store's JSON file, in the user's config folder by default.</summary>
    public string PlayerPrefsPath { get; init; } = Path.Combine(UserFolder(Environment.SpecialFolder.ApplicationData), "prefs.json");
    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int TargetFrameRate { get; init; } = -1;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float ScreenDpi { get; init; } = 96f;

    private static string UserFolder(Environment.SpecialFolder folder)
    {
        string root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user");
        return Path.Combine(root, "Brisendal");
    }

    private static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
