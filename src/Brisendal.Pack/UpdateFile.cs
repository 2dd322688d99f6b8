namespace Brisendal.Pack;

/// <summary>One file of an update: its path below the resource folder ("/" separators), MD5 and length.</summary>
public sealed record UpdateFile(string Path, string Md5, long Size)
{
    /// <summary>
    /// The URL path of its download below the update server's base ("update/downFile/-_-14-_-ui.unity3d-_-md5.png"),
    /// the host's own rule: download prefix + path + "-_-" + digest + ".png".
    /// </summary>
    public string DownloadPath(string gameId) => "update/downFile/-_-" + gameId + "-_-" + Path + "-_-" + Md5 + ".png";

    /// <summary>Its line in "files.txt": path, digest and length separated by "|" (the host reads the first field).</summary>
    public string FilesTxtLine => Path + "|" + Md5 + "|" + Size;
}
