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
