using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes asset bundle files in the format <see cref="BundleArchive"/> reads: a ZIP of the assets under their
/// asset paths and the index "bundle.json". The same assets always give the same bytes (entries keep their
/// order and carry one fixed time stamp), so repacking unchanged content changes no digest and an update
/// downloads only what really changed.
/// </summary>
public static class AssetBundleWriter
{
    public sealed record Asset(string Path, AssetKind Kind, byte[] Bytes);

    // The earliest time a ZIP entry can record.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(string bundleName, IReadOnlyList<Asset> assets)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var asset in assets) AddEntry(zip, asset.Path, asset.Bytes);
            using var index = new MemoryStream();
            using (var json = new Utf8JsonWriter(index))
            {
                json.WriteStartObject();
                json.WriteString("name", bundleName);
                json.WriteStartArray("assets");
                foreach (var asset in assets)
                {
                    json.WriteStartObject();
                    json.WriteString("path", asset.Path);
                    json.WriteString("kind", asset.Kind.ToString());
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            AddEntry(zip, BundleArchive.IndexName, index.ToArray());
        }
        return output.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>The kind a file holds by its extension (as the bundle index would infer it), or null.</summary>
    public static AssetKind? KindOf(string path) => AssetKinds.FromExtension(path);
}
