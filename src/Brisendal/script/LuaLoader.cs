using System.Text;

namespace Brisendal;

/// <summary>
/// The script file loader: loose files on the search path, or scrambled text assets of the script bundle
/// "textureimage.unity3d" in the resource folder.
/// </summary>
public class LuaLoader
{
    public const string ScriptBundle = "textureimage.unity3d";
    public const string ScriptBundleKey = "textureimage";

    /// <summary>Path patterns, each holding "?" where the script name goes, tried in order.</summary>
    public readonly List<string> searchPaths = new();

    /// <summary>Adds the folder's pattern (folder + "/?.lua") at the end of the search path.</summary>
    public void AddSearchPath(string folder)
    {
        if (!Path.IsPathFullyQualified(folder)) throw new ArgumentException(folder + " is not a full path");
        string pattern = folder.TrimEnd('/', '\\') + "/?.lua";
        if (!searchPaths.Contains(pattern)) searchPaths.Add(pattern);
    }

    /// <summary>The file of a loose script: an absolute name as it stands, else the first search-path match.</summary>
    public string? FindFile(string fileName)
    {
        if (fileName.Length == 0) return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string name = WithoutLuaSuffix(fileName);
        foreach (string pattern in searchPaths)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// The error text of a script that cannot be found: what was looked up, and where (every search pattern and,
    /// in bundle mode, the bundle).
    /// </summary>
    public string MissingFileMessage(string fileName, bool bundleMode)
    {
        var text = new System.Text.StringBuilder();
        text.Append("cannot open ").Append(fileName).Append(": No such file or directory");
        string name = WithoutLuaSuffix(fileName);
        foreach (string pattern in searchPaths) text.Append("\n\tno file '").Append(pattern.Replace("?", name)).Append('\'');
        if (bundleMode)
        {
            int slash = name.LastIndexOf('/');
            string bundle = slash < 0 ? "lua.unity3d" : "lua_" + name[..slash].Replace('/', '_') + ".unity3d";
            text.Append("\n\tno file '").Append(name).Append("' in ").Append(bundle);
        }
        return text.ToString();
    }

    private static string WithoutLuaSuffix(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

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
    public static byte[] encodeLua(string name, byte[] data)
    {
        byte[] key = Encoding.ASCII.GetBytes(Util.md5(name + AppConst.ScriptSalt));
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
        return data;
    }
}
