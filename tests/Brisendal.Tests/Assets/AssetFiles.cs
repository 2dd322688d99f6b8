using System.Text;
using Engine;

namespace Brisendal.Tests.Assets;

/// <summary>Asset files of a test game: built-in resources, bundles, images and sounds made on the spot.</summary>
public sealed class AssetFiles(HostFixture host)
{
    /// <summary>The app's own built-in resources, as the build ships them beside the tests.</summary>
    public static string ShippedResources => Brisendal.App.GameHost.HostResourcesPath;

    public string ResourcesFolder => host.Folders.Data + "/Resources/";

    /// <summary>A PNG of noise (so it does not compress below a few kilobytes), different for each seed.</summary>
    public static byte[] Png(int width = 32, int height = 32, int seed = 1)
    {
        var random = new Random(seed);
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture.EncodeToPNG();
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> samples of silence at 8 kHz.</summary>
    public static byte[] Wav(int samples = 800)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Writes a built-in resource below "Data/Resources/".</summary>
    public void BuiltIn(string relativePath, byte[] bytes)
    {
        string path = ResourcesFolder + relativePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void BuiltIn(string relativePath, string text) => BuiltIn(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>Copies the app's shipped built-in resources into the game's data folder.</summary>
    public void ShipBuiltIns()
    {
        foreach (string file in Directory.EnumerateFiles(ShippedResources, "*", SearchOption.AllDirectories))
            BuiltIn(Path.GetRelativePath(ShippedResources, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>Writes the bundle file of <paramref name="bundle"/>: each asset under "Assets/Resources/" + its file name.</summary>
    public string Bundle(string bundle, params (string FileName, string Kind, byte[] Bytes)[] assets)
    {
        var builder = new BundleBuilder(bundle);
        foreach (var (fileName, kind, bytes) in assets) builder.Add("Assets/Resources/" + fileName, kind, bytes);
        return builder.WriteTo(Util.DataPath + bundle + AppConst.ExtName);
    }
}
