namespace Brisendal;

/// <summary>
/// The startup file "ini" of the packaged resource folder: six fields separated by "-" (update-server host,
/// game id, must-bundle, show fps, byte mode, bundle mode). Nothing is trimmed, so a line break after the last
/// field becomes part of it.
/// </summary>
public static class StartupFile
{
    public const string FileName = "ini";

    /// <summary>
    /// The debug marker file of the resource folder: while it exists the boot shows the debug panel instead of
    /// reading the startup file. Its content is never read.
    /// </summary>
    public const string DebugMarkerName = "korvale";

    public static bool DebugMarkerExists() => File.Exists(Util.DataPath + DebugMarkerName);

    /// <summary>Reads the startup file and applies it to <see cref="AppConst"/>; true when it was applied.</summary>
    /// <param name="fetch">How the file's text is fetched where it is no plain file (inside the Android
    /// package); returns "" when the request failed.</param>
    public static bool Load(Func<string, string>? fetch = null)
    {
        string path = Util.AppContentPath() + FileName;
        string text;
        if (PlatformInfo.Current.IsAndroid && fetch != null) text = fetch(path);
        else text = File.Exists(path) ? File.ReadAllText(path) : "";
        return Apply(text, UpdateTimeStamp.Now());
    }

    /// <summary>Applies the text of a startup file; with fewer than six fields nothing changes.</summary>
    public static bool Apply(string text, string timeStamp)
    {
        string[] fields = text.Split('-');
        if (fields.Length < 6) return false;
        AppConst.MustBundleMode = fields[2] == "true";
        AppConst.showFPS = fields[3] != "false";
        AppConst.LuaByteMode = fields[4] == "true";
        AppConst.LuaBundleMode = fields[5] == "true";
        SetUpdateUrls(fields[0], fields[1], timeStamp);
        return true;
    }

    /// <summary>
    /// Points the two update URLs at <paramref name="host"/> (a host without a scheme gets "http://").
    /// <see cref="AppConst.ServerHost"/> and <see cref="AppConst.gameId"/> stay as they are.
    /// </summary>
    public static void SetUpdateUrls(string host, string gameId, string timeStamp)
    {
        if (!host.StartsWith("http", StringComparison.Ordinal)) host = "http://" + host;
        AppConst.FileListUrl = host + "/update/getMd5List?gameId=" + gameId + "&time=" + timeStamp;
        AppConst.DownFileUrl = host + "/update/downFile/-_-" + gameId + "-_-";
    }
}
