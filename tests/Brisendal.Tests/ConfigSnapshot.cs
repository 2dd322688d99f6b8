/*
 * Copies the changeable static settings of AppConst into an immutable record and writes them back
 * later, so a test may alter them freely in between. A new setting has to be added in three
 * places: the parameter list, Take and Restore.
 */
namespace Brisendal.Tests;

/// <summary>Saves the variable fields of the configuration record and puts them back after a test.</summary>
public sealed record ConfigSnapshot(bool ShowFps, bool UpdateMode, bool ByteMode, bool BundleMode, bool MustBundle,
    string ServerHost, string GameId, string FileListUrl, string DownFileUrl, string Salt, string UpdatePublicKey,
    int WorkerPace, int ParallelDownloads)
{
    /// <summary>
    /// Arguments match the record's parameters by position; swapping two of the same type would
    /// compile and restore the wrong values.
    /// </summary>
    public static ConfigSnapshot Take() => new(AppConst.showFPS, AppConst.UpdateMode, AppConst.LuaByteMode,
        AppConst.LuaBundleMode, AppConst.MustBundleMode, AppConst.ServerHost, AppConst.gameId, AppConst.FileListUrl,
        AppConst.DownFileUrl, AppConst.ScriptSalt, AppConst.UpdatePublicKey, AppConst.WorkerPace, AppConst.ParallelDownloads);

    public void Restore()
    {
        (AppConst.showFPS, AppConst.UpdateMode, AppConst.LuaByteMode, AppConst.LuaBundleMode, AppConst.MustBundleMode) =
            (ShowFps, UpdateMode, ByteMode, BundleMode, MustBundle);
        (AppConst.ServerHost, AppConst.gameId, AppConst.FileListUrl, AppConst.DownFileUrl, AppConst.ScriptSalt) =
            (ServerHost, GameId, FileListUrl, DownFileUrl, Salt);
        AppConst.UpdatePublicKey = UpdatePublicKey;
        (AppConst.WorkerPace, AppConst.ParallelDownloads) = (WorkerPace, ParallelDownloads);
    }
}
