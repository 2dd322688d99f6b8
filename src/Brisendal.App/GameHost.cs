using Engine;
using Engine.UI;

namespace Brisendal.App;

/// <summary>
/// Builds the engine runtime and the scene of the app from the command line: the host object "GameManager"
/// (log capture, then the entry component <see cref="Main"/>), "Canvas", "EventSystem" and "Camera".
/// </summary>
public static class GameHost
{
    /// <summary>The data folder beside the executable (the sample game): the default data path.</summary>
    public static string ShippedDataPath => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The host's own built-in resources beside the executable (the line and skeleton materials, the update
    /// screen), found after the data path's own whatever the data path, as the binding scripts are.</summary>
    public static string HostResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The settings store's file below a writable data folder named on the command line.</summary>
    public const string SettingsFileName = "prefs.json";

    /// <summary>The runtime for these options: platform, editor flag, folders and settings store.</summary>
    /// <param name="defaultSettingsPath">the settings store without <c>--persistent-path</c> (the user's config
    /// folder when not given); an existing file there is copied once to the writable data folder the option names</param>
    /// <param name="hostResourcesPath">the host's own built-in resources (<see cref="HostResourcesPath"/> when not
    /// given)</param>
    public static EngineRuntime CreateRuntime(AppOptions options, string? defaultSettingsPath = null, string? hostResourcesPath = null)
    {
        defaultSettingsPath ??= new EngineOptions().PlayerPrefsPath;
        var runtime = new EngineRuntime(new EngineOptions
        {
            Platform = PlatformOf(options),
            IsEditor = options.Editor,
            DataPath = options.DataPath ?? ShippedDataPath,
            FallbackResourcesPath = hostResourcesPath ?? HostResourcesPath,
            PersistentDataPath = options.PersistentPath
                ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            PlayerPrefsPath = options.PersistentPath == null ? defaultSettingsPath : Path.Combine(options.PersistentPath, SettingsFileName),
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        runtime.MakeCurrent();
        if (options.PersistentPath != null) CopySettingsOnce(defaultSettingsPath, runtime.Options.PlayerPrefsPath);
        return runtime;
    }

    /// <summary>
    /// A writable data folder named for the first time starts with the settings of runs without
    /// <c>--persistent-path</c>, unless it has its own already. They are copied, not moved: the folder may be a
    /// test's or a second player's, deleted afterwards, and the default settings must outlive it. The store reads
    /// its file lazily, so this happens before its first use.
    /// </summary>
    private static void CopySettingsOnce(string from, string to)
    {
        if (File.Exists(to) || !File.Exists(from)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            Debug.Log($"The settings file \"{from}\" was copied to \"{to}\", below the writable data folder (--persistent-path).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The settings file \"{from}\" could not be copied to \"{to}\" ({e.Message}); this run starts with empty settings there.");
        }
    }

    private static RuntimePlatform PlatformOf(AppOptions options)
    {
        if (options.Platform == null) return options.Editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
        if (Enum.TryParse(options.Platform, ignoreCase: false, out RuntimePlatform platform) && Enum.IsDefined(platform))
            return platform;
        throw new ArgumentException($"unknown platform \"{options.Platform}\"; use one of: {string.Join(", ", Enum.GetNames<RuntimePlatform>())}");
    }

    /// <summary>Takes the installation's settings and the command line's switches into the configuration record.</summary>
    public static void Configure(AppOptions options)
    {
        AppConst.ApplySettings(HostSettings.Load(Path.Combine(Application.dataPath, HostSettings.FileName)));
        if (options.NoUpdate) AppConst.UpdateMode = false;
    }

    /// <summary>The scene the game starts from; <see cref="Main"/> starts the application on the first frame.</summary>
    public static void BuildScene()
    {
        var host = new GameObject("GameManager");
        // Before Main, so that the start-up's own log lines are captured.
        host.AddComponent<LogFileManager>();
        host.AddComponent<Main>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaler>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.tag = "MainCamera";
        // In front of the 2D world at z = 0, looking along +z.
        camera.transform.position = new Vector3(0, 0, -10);
    }
}
