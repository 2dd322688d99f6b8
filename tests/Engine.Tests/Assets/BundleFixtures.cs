/*
 * Builds bundle archives in memory for the tests. Bundle derives an index from the entries and
 * passes both to Zip, while damaged cases call Zip directly with an index of their own. The string
 * overload encodes its text and hands over to the byte overload, which writes the archive.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Tests.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Builds bundle files in the tests: a ZIP of the given files plus the index "bundle.json".</summary>
internal static class BundleFixtures
{
    /// <summary>
    /// A null Kind is left out of the index, leaving the loader to work out the type without it.
    /// </summary>
    internal sealed record Entry(string Path, byte[] Bytes, string? Kind = null);

    public static byte[] Bundle(string name, params Entry[] files) => Zip(files, Index(name, files));

    /// <summary>
    /// The anonymous property names become the JSON keys, so renaming them changes the file format.
    /// </summary>
    public static string Index(string name, IEnumerable<Entry> files) => JsonSerializer.Serialize(new
    {
        name,
        assets = files.Select(f => new { path = f.Path, kind = f.Kind }),
    }, new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull });

    /// <summary>
    /// A null index stays null and yields an archive without "bundle.json"; an empty string would
    /// still create the entry.
    /// </summary>
    public static byte[] Zip(IEnumerable<Entry> files, string? index) =>
        Zip(files, index is null ? null : Encoding.UTF8.GetBytes(index));

    /// <summary>A bundle whose index is these bytes, which need not be valid UTF-8.</summary>
    public static byte[] Zip(IEnumerable<Entry> files, byte[]? index)
    {
        using var stream = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since that writes the central
        // directory. leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var f in files) Add(zip, f.Path, f.Bytes);
            if (index is not null) Add(zip, "bundle.json", index);
        }
        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        // A ZipArchive in create mode allows one open entry at a time, so the stream is closed
        // before the next Add.
        using var entry = zip.CreateEntry(path).Open();
        entry.Write(bytes);
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Png(int width, int height, byte seed) => TextureFixtures.Pattern(width, height, seed).EncodeToPNG();

    /// <summary>The "ui" bundle: an icon, a text and a material drawing the icon.</summary>
    public static byte[] UiBundle(string name = "ui") => Bundle(name,
        new Entry("Assets/Resources/ui/icons/a.png", Png(4, 2, 7)),
        new Entry("Assets/Resources/ui/readme.txt", Text("hello bundle")),
        new Entry("Assets/Resources/ui/line.mat", Text("""
            { "shader": "Lines/Colored Blended", "color": [1, 0, 0, 1], "textures": { "_MainTex": "Assets/Resources/ui/icons/a.png" }, "floats": { "_Cutoff": 0.25 } }
            """)));
}
