namespace Brisendal.Pack;

/// <summary>
/// Where the packer writes, below its output folder:
/// <code>
/// Data/                          the install's application data folder (the host's data path)
///   StreamingAssets/             the packaged read-only resources: bundles, "StreamingAssets", "textureimage.unity3d", "files.txt", "ini"
///   Resources/ ...               the project's built-in resources and other install files
/// server/&lt;game id&gt;/               the update server's folder of one game (the server folder can be chosen)
///   files/                       the resource-folder files of the update
///   getMd5List, getMd5List.sig   the file-list reply body and its signature
/// static/                        the same update as files under their exact URL paths, for any static web server
///   update/getMd5List, update/getMd5List.sig, update/downFile/-_-&lt;game id&gt;-_-&lt;path&gt;-_-&lt;md5&gt;.png
/// </code>
/// </summary>
public static class OutputLayout
{
    public const string DataFolder = "Data";
    public const string ServerFolder = "server";
    public const string StaticFolder = "static";
    public const string ServerFiles = "files";
    /// <summary>URL folder of both update requests below the server's base.</summary>
    public const string UpdateFolder = "update";

    public static string PackagedFolder(string dataFolder) => Path.Combine(dataFolder, AppConst.AssetDir);

    public static string ListFile(string gameFolder) => Path.Combine(gameFolder, FileListSignature.ListName);

    public static string SignatureFile(string gameFolder) => Path.Combine(gameFolder, FileListSignature.SignatureName);

    public static string StaticListFolder(string staticFolder) => Path.Combine(staticFolder, UpdateFolder);
}
