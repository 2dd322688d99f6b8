/*
 * Gathers assets in memory and writes them all in WriteTo, followed by an index listing the path
 * and kind of each. The Add methods return the builder so that calls can be chained.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Brisendal.Tests;

/// <summary>Writes asset bundle files in the engine's format: a ZIP of the assets and the index "bundle.json".</summary>
public sealed class BundleBuilder(string name)
{
    private readonly List<(string Path, string Kind, byte[] Bytes)> _assets = new();

    public BundleBuilder Add(string assetPath, string kind, byte[] bytes)
    {
        _assets.Add((assetPath, kind, bytes));
        return this;
    }

    public BundleBuilder AddText(string assetPath, string text) =>
        Add(assetPath, "TextAsset", System.Text.Encoding.UTF8.GetBytes(text));

    public string WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode fails if the file already exists.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (assetPath, _, bytes) in _assets)
        {
            // A ZIP being created allows one open entry at a time, so each stream must close
            // before the next entry is made.
            using var stream = zip.CreateEntry(assetPath).Open();
            stream.Write(bytes);
        }
        var index = new { name, assets = _assets.Select(a => new { path = a.Path, kind = a.Kind }) };
        using (var stream = zip.CreateEntry("bundle.json").Open())
            JsonSerializer.Serialize(stream, index);
        // The archive is finished when zip is disposed on return.
        return path;
    }
}
