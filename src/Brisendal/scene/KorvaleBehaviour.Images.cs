using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// Images by asset name or web address, the web image caches, and plain file operations on the data folder.
/// Web images are downloaded once, kept in a bounded in-memory list (least recently used go first, half the
/// limit at a time) and stored on disk under the digest of their address, so later runs show them without the
/// network. Downloads run as routines of the top manager, so they outlive the object they are meant for.
/// </summary>
public partial class KorvaleBehaviour
{
    /// <summary>The disk cache folder below the data folder: one file per address, named by its digest.</summary>
    public const string ImageCacheFolder = "imageCache";

    /// <summary>Cache files shorter than this are taken as broken downloads: ignored, and replaced by the next one.</summary>
    public const int MinimumCacheFileLength = 1024;

    /// <summary>Downloaded textures in memory, in insertion order until an eviction sorts them by last use.</summary>
    public static List<CacheImage> imageList = new();

    /// <summary>
    /// Puts the image named <paramref name="name"/> on the object's sprite renderer and UI image. A name starting
    /// with "http" is downloaded (or taken from the caches) and shown in a later frame.
    /// </summary>
    public static void SetSpriteImage(GameObject gameObject, string name)
    {
        if (StartWebImage(gameObject, name)) return;
        var texture = KorvaleUtils.getTexture2DByName(name);
        ApplySprite(gameObject, texture != null ? KorvaleUtils.getSpriteByTexture(texture) : KorvaleUtils.getSpriteByName(name));
    }

    /// <summary>As <see cref="SetSpriteImage"/>, with the asset loads asynchronous: the image appears when it arrives.</summary>
    public static void SetSpriteImageAsync(GameObject gameObject, string name)
    {
        if (StartWebImage(gameObject, name)) return;
        KorvaleUtils.getTexture2DByNameAsync(name, texture =>
        {
            if (texture != null) ApplySprite(gameObject, KorvaleUtils.getSpriteByTexture(texture));
            else KorvaleUtils.getSpriteByNameAsync(name, sprite => ApplySprite(gameObject, sprite));
        });
    }

    private static bool StartWebImage(GameObject gameObject, string url)
    {
        if (!url.StartsWith("http", StringComparison.Ordinal)) return false;
        var host = LuaHelper.GetGameManager()
            ?? throw new InvalidOperationException(
                $"no \"GameManager\" is registered to download the image {url}: web images need the started application");
        host.StartCoroutine(ShowHttpImage(gameObject, url));
        return true;
    }

    /// <summary>Sets the sprite (or clears it, for null) on the object's sprite renderer and on its UI image.</summary>
    private static void ApplySprite(GameObject gameObject, Sprite? sprite)
    {
        if (gameObject.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = sprite;
        if (gameObject.GetComponent<Image>() is { } image) image.sprite = sprite;
    }

    /// <summary>
    /// Shows a web image: from memory, else from the disk cache, else from the network (then kept in memory and
    /// on disk). Even a memory hit is applied a frame later. The eviction step runs whatever happened before it.
    /// </summary>
    internal static IEnumerator ShowHttpImage(GameObject obj, string url)
    {
        string key = Md5Sum(url);
        Texture2D? texture = null;
        var inMemory = imageList.Find(c => c.md5Str == key);
        if (inMemory != null)
        {
            inMemory.lastTime = Now();
            texture = inMemory.texture;
        }
        if (texture == null && getTextureFromFile(key) is { } cacheFile)
        {
            using var fromDisk = WebRequest.Get(cacheFile);
            yield return fromDisk.SendWebRequest();
            if (fromDisk.error != null) yield break;
            texture = fromDisk.downloadHandler.texture;
        }
        yield return null;

        bool foundLocally = texture != null;
        byte[]? received = null;
        if (!foundLocally)
        {
            using var download = WebRequest.Get(url);
            yield return download.SendWebRequest();
            if (download.error != null) yield break;
            texture = download.downloadHandler.texture;
            received = download.downloadHandler.data;
        }

        if (texture != null && obj)
        {
            if (!foundLocally)
            {
                if (readFromFile) texture.Compress(false);
                AddImageToCache(texture, key);
            }
            ApplySprite(obj, KorvaleUtils.getSpriteByTexture(texture));
            if (!foundLocally && readFromFile) File.WriteAllBytes(getImageFilePath(key), received!);
        }
        EvictImages();
    }

    /// <summary>Above the limit, the least recently used half of the limit goes at once, textures destroyed.</summary>
    private static void EvictImages()
    {
        if (imageList.Count <= cacheImageLength) return;
        // An exchange sort: each position takes the oldest of the entries after it, ties keeping their order.
        for (int i = 0; i < imageList.Count; i++)
            for (int j = i + 1; j < imageList.Count; j++)
                if (imageList[j].lastTime < imageList[i].lastTime) (imageList[i], imageList[j]) = (imageList[j], imageList[i]);
        int count = Math.Min(cacheImageLength / 2, imageList.Count);
        foreach (var evicted in imageList.Take(count)) EngineObject.DestroyImmediate(evicted.texture);
        imageList.RemoveRange(0, count);
        // The pixels of the destroyed textures go back now rather than whenever the runtime collects; the
        // engine's resource cache is left alone, so built-in assets in use are not decoded a second time.
        GC.Collect();
    }

    internal static void AddImageToCache(Texture2D texture, string md5Str) =>
        imageList.Add(new CacheImage { texture = texture, md5Str = md5Str, lastTime = Now() });

    /// <summary>The real time since start in milliseconds, truncated to 32 bits as the list has always stored it.</summary>
    private static long Now() => unchecked((int)(Time.realtimeSinceStartupAsDouble * 1000));

    /// <summary>The file address of the cache file of that digest, when reading the cache is on and the file is whole.</summary>
    public static string? getTextureFromFile(string md5Str)
    {
        if (!readFromFile) return null;
        string path = getImageFilePath(md5Str);
        if (!File.Exists(path) || new FileInfo(path).Length < MinimumCacheFileLength) return null;
        return getImageFilePathRelative(md5Str);
    }

    /// <summary>The absolute cache file path of the digest; creates the cache folder when missing.</summary>
    internal static string getImageFilePath(string md5Str)
    {
        string folder = Util.DataPath + ImageCacheFolder;
        Directory.CreateDirectory(folder);
        return folder + "/" + md5Str;
    }

    /// <summary>The cache file's "file:" address, built from the folder the file is written to.</summary>
    internal static string getImageFilePathRelative(string md5Str) => FileAddress(Util.DataPath + ImageCacheFolder + "/" + md5Str);

    // Built from the data folder itself, so that reads find what was written in every mode (in the editor the
    // resource folder's address points below the working directory instead). Not escaped: the engine's web
    // request reads a "file://" address as the plain path after it.
    private static string FileAddress(string absolutePath)
    {
        string path = Path.GetFullPath(absolutePath).Replace('\\', '/');
        return "file://" + (path.StartsWith('/') ? path : "/" + path);
    }

    /// <summary>The MD5 digest of the UTF-8 text as 32 upper-case hexadecimal digits.</summary>
    public static string Md5Sum(string input) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Writes the text (UTF-8) to the file below the data folder, replacing it; the folder must exist.</summary>
    public static void CreateFile(string fileName, string content) =>
        File.WriteAllText(Util.DataPath + fileName, content, new UTF8Encoding(false));

    /// <summary>Writes the bytes to the file below the data folder, replacing it; the folder must exist.</summary>
    public static void CreateFile(string fileName, byte[] content) => File.WriteAllBytes(Util.DataPath + fileName, content);

    /// <summary>Whether a file or a folder exists at the path below the data folder.</summary>
    public static bool CheckFile(string fileName)
    {
        string path = Util.DataPath + fileName;
        return File.Exists(path) || Directory.Exists(path);
    }

    /// <summary>The file below the data folder as UTF-8 text, or "" when there is no such file.</summary>
    public static string ReadFile(string fileName)
    {
        string path = Util.DataPath + fileName;
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
    }

    /// <summary>A sent web request reading the file below the data folder, or null when there is no such file.</summary>
    public static WebRequest? ReadFileWWW(string fileName)
    {
        string path = Util.DataPath + fileName;
        if (!File.Exists(path)) return null;
        var request = WebRequest.Get(FileAddress(path));
        request.SendWebRequest();
        return request;
    }

    /// <summary>The file below the data folder as bytes, or null when there is no such file.</summary>
    public static byte[]? ReadAllByte(string fileName)
    {
        string path = Util.DataPath + fileName;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Deletes the folder at the absolute path with everything in it, if it exists.</summary>
    public static void DeleteFolder(string fileName)
    {
        if (Directory.Exists(fileName)) Directory.Delete(fileName, recursive: true);
    }

    /// <summary>Deletes the file, or the folder with everything in it, at the path below the data folder.</summary>
    public static void DeleteFile(string fileName)
    {
        string path = Util.DataPath + fileName;
        if (File.Exists(path)) File.Delete(path);
        DeleteFolder(path);
    }
}
