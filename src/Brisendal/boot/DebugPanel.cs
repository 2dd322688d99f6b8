using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// The update screen's "debug" panel, shown instead of reading the startup file while the debug marker file
/// exists: game id, update server and game server fields and three mode toggles. Its values are kept in the
/// settings store between runs.
/// </summary>
public sealed class DebugPanel(GameObject panel)
{
    public const string GameIdKey = "InputFieldGameId";
    public const string UpdateServerKey = "InputFieldIp";
    public const string GameServerKey = "InputFieldGameServer";
    public const string MustBundleKey = "ToggleAssetsBundle";

    public GameObject gameObject => panel;

    private InputField? GameId => Find<InputField>("InputFieldGameId");
    private InputField? UpdateServer => Find<InputField>("InputFieldIp");
    private InputField? GameServer => Find<InputField>("InputFieldGameServer");
    private Toggle? MustBundle => Find<Toggle>("Toggle");
    private Toggle? ByteMode => Find<Toggle>("ToggleLuaByte");
    private Toggle? BundleMode => Find<Toggle>("ToggleLuaBundle");

    /// <summary>The start button; null when the template has none.</summary>
    public GameObject? StartButton => KorvaleBehaviour.FindChild(panel, "btnStart");

    /// <summary>
    /// Fills the three fields and the must-bundle toggle from the settings store; the byte-mode and bundle-mode
    /// toggles keep the template's state.
    /// </summary>
    public void Fill()
    {
        if (GameId is { } gameId) gameId.text = PlayerPrefs.GetString(GameIdKey, "14");
        if (UpdateServer is { } server) server.text = PlayerPrefs.GetString(UpdateServerKey, AppConst.DefaultServerAddress);
        if (GameServer is { } game) game.text = PlayerPrefs.GetString(GameServerKey, AppConst.DefaultServerAddress);
        if (MustBundle is { } mustBundle) mustBundle.isOn = PlayerPrefs.GetString(MustBundleKey, "true") == "true";
    }

    /// <summary>
    /// Keeps the panel's values in the settings store and takes them into the configuration: the three modes
    /// (the bundle toggle also switches the live script loader), the game-server address and the update URLs.
    /// </summary>
    public void Apply(string timeStamp)
    {
        string server = UpdateServer?.text ?? "";
        string gameId = GameId?.text ?? "";
        string gameServer = GameServer?.text ?? "";
        bool mustBundle = MustBundle?.isOn ?? false;
        PlayerPrefs.SetString(GameIdKey, gameId);
        PlayerPrefs.SetString(UpdateServerKey, server);
        PlayerPrefs.SetString(GameServerKey, gameServer);
        PlayerPrefs.SetString(MustBundleKey, mustBundle ? "true" : "false");
        AppConst.MustBundleMode = mustBundle;
        AppConst.LuaByteMode = ByteMode?.isOn ?? false;
        AppConst.LuaBundleMode = BundleMode?.isOn ?? false;
        LuaHelper.GetLuaManager()?.SetBundleMode(AppConst.LuaBundleMode);
        UpdateManager.serverAddress = gameServer;
        StartupFile.SetUpdateUrls(server, gameId, timeStamp);
    }

    private T? Find<T>(string name) where T : Component =>
        KorvaleBehaviour.FindChild(panel, name)?.GetComponent<T>();
}
