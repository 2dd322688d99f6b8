using Engine;

namespace Brisendal;

/// <summary>
/// The configuration record every subsystem reads. Constants are fixed at build time; the variables are
/// overridden during boot (startup file or debug panel) and may be read and written by scripts.
/// </summary>
public class AppConst
{
    public const bool DebugMode = true;
    public const bool ExampleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;

    public const string AppName = "Zelvaroth2";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".unity3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>Read every frame by the top manager, so a change shows or hides the counter at once.</summary>
    public static bool showFPS = false;
    /// <summary>False skips the update screen, the extraction and the update check.</summary>
    public static bool UpdateMode = true;
    public static bool LuaByteMode = false;
    /// <summary>Copied once by the script loader when it is created; later changes only reach scripts.</summary>
    public static bool LuaBundleMode = false;
    /// <summary>True: named assets come from asset bundles only, never from the built-in resources.</summary>
    public static bool MustBundleMode = false;

    public static string ServerHost = HostSettings.Defaults.ServerHost;
    public static string gameId = "14";
    public static string FileListUrl = ServerHost + "update/getMd5List?gameId=" + gameId;
    public static string DownFileUrl = ServerHost + "update/downFile/-_-" + gameId + "-_-";
    public static string UserId = "";
    /// <summary>Game-server port and host; the connections read them each time they connect.</summary>
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    /// <summary>Secret word mixed into the key that scrambles each script of the script bundle.</summary>
    public static string ScriptSalt = HostSettings.Defaults.ScriptSalt;
    /// <summary>Default of the debug panel's update-server and game-server fields.</summary>
    public static string DefaultServerAddress = HostSettings.Defaults.ServerAddress;
    /// <summary>Host of the WebSocket component's default server URL.</summary>
    public static string WebSocketHost = HostSettings.Defaults.WebSocketHost;

    /// <summary>
    /// The publisher's public key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key) that the update server's file
    /// list must be signed with; empty when the installation checks no signature.
    /// </summary>
    public static string UpdatePublicKey = "";
    /// <summary>Pause of the background file worker between two passes over its queue, in milliseconds.</summary>
    public static int WorkerPace = HostSettings.Defaults.WorkerPaceMilliseconds;
    /// <summary>How many queued downloads the background file worker starts in one pass.</summary>
    public static int ParallelDownloads = HostSettings.Defaults.ParallelDownloads;

    /// <summary>Root of the development script folders.</summary>
    public static string FrameworkRoot => PlatformInfo.Current.DataPath + "/" + AppName;

    /// <summary>
    /// Takes the installation's settings in place of the compiled defaults and rebuilds the two update URLs
    /// from them. Called once by the app before the start-up command runs.
    /// </summary>
    public static void ApplySettings(HostSettings settings)
    {
        ServerHost = settings.ServerHost;
        ScriptSalt = settings.ScriptSalt;
        DefaultServerAddress = settings.ServerAddress;
        WebSocketHost = settings.WebSocketHost;
        WebSocketClient.MaxMessageLength = settings.WebSocketMessageLimit;
        WebSocketClient.HandshakeTimeout = TimeSpan.FromSeconds(settings.WebSocketHandshakeSeconds);
        HttpManager.MaxBodyLength = settings.HttpBodyLimit;
        Texture2D.MaxImageSize = settings.ImageSizeLimit;
        LogFileManager.MaxFileLength = settings.LogFileLimit;
        LuaManager.MemoryLimit = settings.ScriptMemoryLimit;
        UpdatePublicKey = settings.UpdatePublicKey;
        WorkerPace = settings.WorkerPaceMilliseconds;
        ParallelDownloads = settings.ParallelDownloads;
        FileListUrl = ServerHost + "update/getMd5List?gameId=" + gameId;
        DownFileUrl = ServerHost + "update/downFile/-_-" + gameId + "-_-";
    }
}
