using System.Text;
using Engine;
using LuaBinding.Loading;

namespace Brisendal;

/// <summary>
/// The script file loader: loose files on the search path, or scrambled text assets of the script bundle
/// "textureimage.unity3d" in the resource folder.
/// </summary>
public class LuaLoader : LuaFileUtils
{
    public const string ScriptBundle = "textureimage.unity3d";
    public const string ScriptBundleKey = "textureimage";

    /// <summary>Bundle mode: scripts come from the script bundle. Copied from the configuration when created.</summary>
    public bool beZip = AppConst.LuaBundleMode;

    /// <summary>Registered script bundles by key (lower-case name without folder and extension).</summary>
    public readonly Dictionary<string, AssetBundle> zipMap = new();

    // Loose files read so far, by full path, with the name they were asked for: the scripts a reload may replace.
    private readonly Dictionary<string, string> looseFilesRead = new();

    /// <summary>The loose script files read so far (full path → the name they were read by), oldest first.</summary>
    public IReadOnlyDictionary<string, string> LooseFilesRead
    {
        get
        {
            lock (looseFilesRead) return new Dictionary<string, string>(looseFilesRead);
        }
    }

    /// <summary>The binding layer's own scripts are on the search path the host builds, not added here.</summary>
    public LuaLoader() : base(includeBindingScripts: false) { }

    /// <summary>The content of a script: the loose file unchanged, or the unscrambled asset of the script bundle.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        Debug.Log("fileName  " + fileName);
        if (beZip) return ReadZipFileKorvale(fileName);
        string? path = FindFile(fileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        lock (looseFilesRead) looseFilesRead[Path.GetFullPath(path)] = fileName;
        return File.ReadAllBytes(path);
    }

    /// <summary>The script's asset in the script bundle, unscrambled; null when the bundle or the asset is missing.</summary>
    public byte[]? ReadZipFileKorvale(string fileName)
    {
        string asset = BundleAssetName(fileName, PlatformInfo.Current, IntPtr.Size);
        Debug.Log("loadFile " + asset);
        if (!zipMap.TryGetValue(ScriptBundleKey, out var bundle) || bundle.IsDestroyed) return null;
        if (bundle.LoadAsset<TextAsset>(asset) is not { } text) return null;
        byte[] bytes = text.bytes;
        Resources.UnloadAsset(text);
        return encodeLua(asset, bytes);
    }

    /// <summary>Registers a bundle file of the resource folder; a missing or unreadable file is left out.</summary>
    public void AddBundle(string bundleName)
    {
        string path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return;
        string key = bundleName.Replace("lua/", "").Replace(".unity3d", "").ToLowerInvariant();
        zipMap[key] = bundle;
    }

    /// <summary>The file of a loose script: an absolute name as it stands, else the first search-path match.</summary>
    public override string? FindFile(string fileName) => fileName.Length == 0 ? "" : base.FindFile(fileName);

    /// <summary>Every place that was tried: each search pattern and, in bundle mode, the bundle.</summary>
    public override string SearchReport(string fileName)
    {
        string report = base.SearchReport(fileName);
        if (!beZip) return report;
        string name = StripExtension(fileName);
        int slash = name.LastIndexOf('/');
        string bundle = slash < 0 ? "lua.unity3d" : "lua_" + name[..slash].Replace('/', '_') + ".unity3d";
        return report + $"\n\tno file '{name}' in {bundle}";
    }

    /// <summary>
    /// The name of the script's text asset in the script bundle. Precompiled scripts differ by pointer size, so
    /// where the 64-bit variant exists (Android, the Windows editor) 8-byte pointers read ".64.bytes".
    /// </summary>
    public static string BundleAssetName(string name, PlatformInfo platform, int pointerSize)
    {
        string asset = "Assets/Lua/" + name;
        if (!asset.EndsWith(".lua", StringComparison.Ordinal)) asset += ".lua";
        if ((platform.IsAndroid || platform.IsWindowsEditor) && pointerSize != 4)
            return pointerSize == 8 ? asset + ".64.bytes" : asset;
        return asset + ".bytes";
    }

    /// <summary>
    /// Scrambles or unscrambles (the same operation) a script in place: every byte is XOR-ed with the
    /// character of the MD5 of asset name + salt at its position modulo 32.
    /// </summary>
    public static byte[] encodeLua(string name, byte[] data) => encodeLua(name, data, AppConst.ScriptSalt);

    /// <summary>The same with a given salt: the packing tool scrambles with the salt of the installation it packs for.</summary>
    public static byte[] encodeLua(string name, byte[] data, string salt)
    {
        byte[] key = Encoding.ASCII.GetBytes(Util.md5(name + salt));
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
        return data;
    }
}
