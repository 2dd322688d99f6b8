using Engine;
using Engine.UI;

namespace Brisendal.App;

/// <summary>
/// Builds the engine runtime and the scene of the app from the command line: the host object "GameManager"
/// (log capture, then the entry component <see cref="Main"/>), "Canvas", "EventSystem" and "Camera".
/// </summary>
public static class GameHost
{
    /// <summary>The runtime for these options: platform, editor flag and folders.</summary>
    public static EngineRuntime CreateRuntime(AppOptions options)
    {
        var runtime = new EngineRuntime(new EngineOptions
        {
            Platform = PlatformOf(options),
            IsEditor = options.Editor,
            DataPath = options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"),
            PersistentDataPath = options.PersistentPath
                ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        runtime.MakeCurrent();
        return runtime;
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
