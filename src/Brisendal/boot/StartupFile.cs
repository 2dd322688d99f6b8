using Engine;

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
    public static bool Load()
    {
        string path = Util.AppContentPath() + FileName;
        string text = PlatformInfo.Current.IsAndroid ? FetchFromPackage(path)
            : File.Exists(path) ? File.ReadAllText(path) : "";
        return Apply(text, UpdateTimeStamp.Now());
    }

    /// <summary>
    /// Inside the Android package the file is no plain file: a web request reads it, and the boot waits for it
    /// on the main thread, since nothing can go on without the update-server settings. "" when it failed.
    /// </summary>
    private static string FetchFromPackage(string url)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        request.Wait();
        return request.isDone && request.error == null ? request.downloadHandler.text : "";
    }

    /// <summary>
    /// The text of a startup file, as the packing tool writes it: one line without a line break at the end
    /// (a line break would become part of the bundle-mode field). No field may contain "-".
    /// </summary>
    public static string Format(string host, string gameId, bool mustBundle, bool showFps, bool byteMode, bool bundleMode)
    {
        foreach (var (field, value) in new[] { ("host", host), ("game id", gameId) })
            if (value.Contains('-'))
                throw new ArgumentException($"the startup file's {field} \"{value}\" contains \"-\", which separates its fields", nameof(host));
        return string.Join("-", host, gameId, Flag(mustBundle), Flag(showFps), Flag(byteMode), Flag(bundleMode));
    }

    private static string Flag(bool value) => value ? "true" : "false";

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
