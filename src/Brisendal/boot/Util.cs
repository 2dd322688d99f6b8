using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Brisendal;

/// <summary>Folder and URL rules, digests, conversions and the host-to-script call convention.</summary>
public class Util
{
    /// <summary>The writable resource folder (extraction, updates, scripts, bundles); always ends in "/".</summary>
    public static string DataPath => DataPathOf(PlatformInfo.Current);

    /// <summary>The packaged read-only resource folder as a web request can open it; always ends in "/".</summary>
    public static string AppContentPath() => AppContentPathOf(PlatformInfo.Current);

    /// <summary>A "file:" URL of the resource folder.</summary>
    public static string GetRelativePath() => RelativePathOf(PlatformInfo.Current);

    internal static string DataPathOf(PlatformInfo p) => p.UsesPhoneFolders
        ? p.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/"
        : p.DataPath + "/" + AppConst.AssetDir + "/";

    internal static string AppContentPathOf(PlatformInfo p)
    {
        if (p.IsAndroid) return "jar:file://" + p.DataPath + "!/assets/";
        if (p.IsIPhone) return p.DataPath + "/Raw/";
        return p.DataPath + "/" + AppConst.AssetDir + "/";
    }

    internal static string RelativePathOf(PlatformInfo p)
    {
        if (p.IsEditor) return "file://" + p.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (p.UsesPhoneFolders || p.IsConsole) return "file:///" + DataPathOf(p);
        return "file://" + p.DataPath + "/" + AppConst.AssetDir + "/";
    }

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a file's content as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        // No stream buffer: the digest reads in large blocks of its own, and a buffer per file would cost more than
        // small files take to hash (the packer and the update server hash thousands).
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a single-precision number rounded to 2 decimals, halves to even.</summary>
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>The part after the last "_", or the whole text when there is none.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static bool CheckEnvironment() => true;

    /// <summary>A random whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => min >= max ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        return min + (max - min) * System.Random.Shared.Next(steps + 1) / steps;
    }

    /// <summary>
    /// 0 outside the editor. In the editor: -1 when the development resource folder is missing, empty or has no
    /// "files.txt"; -2 when the binding layer's script folder is missing or empty.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor) return 0;
        string resources = Application.dataPath + "/" + AppConst.AssetDir + "/";
        if (!HasFiles(resources) || !File.Exists(resources + "files.txt")) return -1;
        if (!HasFiles(AppConst.FrameworkRoot + "/" + LuaManager.BindingScriptsFolder)) return -2;
        return 0;
    }

    private static bool HasFiles(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any();

    /// <summary>
    /// Calls the script function <paramref name="func"/> of the global table <paramref name="module"/> with the
    /// plain argument list (no implicit self); null when there is no script manager or no such function.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaHelper.GetLuaManager()?.CallFunction(module + "." + func, args);

    /// <summary>Frees memory of the host runtime, the engine and the script state.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        LuaHelper.GetLuaManager()?.LuaGC();
    }

    public static GameObject? Child(GameObject go, string subnode) => go.transform.Find(subnode)?.gameObject;

    public static GameObject? Peer(GameObject go, string subnode) => go.transform.parent?.Find(subnode)?.gameObject;

    public static void ClearChild(Transform go)
    {
        foreach (Transform child in go.Cast<Transform>().ToArray()) EngineObject.Destroy(child.gameObject);
    }

    public static void Log(string str) => Debug.Log(str);
    public static void LogWarning(string str) => Debug.LogWarning(str);
    public static void LogError(string str) => Debug.LogError(str);

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
