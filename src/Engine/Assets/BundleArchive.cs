using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The file format of an asset bundle: a ZIP archive holding the assets under their asset paths and the index
/// "bundle.json", which names the bundle and lists its assets with their kinds (<see cref="AssetKind"/> names; a
/// missing kind is taken from the extension). An image entry may give its sprite's pivot (normalised, default
/// centre), pixels per unit (default 100) and border (left, bottom, right, top pixels):
/// <code>
/// { "name": "ui",
///   "assets": [ { "path": "Assets/Resources/ui/icons/a.png", "kind": "Texture2D", "pivot": [0.5, 0] },
///               { "path": "Assets/Resources/ui/panel.prefab", "kind": "GameObject" },
///               { "path": "Assets/Resources/ui/line.mat" } ] }
/// </code>
/// Assets are found by path or by file name (with or without extension), ignoring case. An index entry whose file
/// is missing, an unknown kind, or a damaged archive or index makes the whole bundle fail to open.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    public const string IndexName = "bundle.json";

    internal sealed record Entry(string Path, AssetKind Kind, JsonElement Options);

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; }
    public IReadOnlyList<Entry> Entries { get; }

    private BundleArchive(ZipArchive zip, string name, List<Entry> entries)
    {
        _zip = zip;
        Name = name;
        Entries = entries;
        foreach (var e in entries)
        {
            _byPath.TryAdd(e.Path, e);
            _byName.TryAdd(System.IO.Path.GetFileName(e.Path), e);
            _byName.TryAdd(System.IO.Path.GetFileNameWithoutExtension(e.Path), e);
        }
    }

    /// <summary>Opens bundle bytes; throws <see cref="InvalidDataException"/> naming what is wrong when they are not a bundle.</summary>
    public static BundleArchive Open(byte[] bytes)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException($"not a bundle archive or a damaged one ({e.Message})", e);
        }
        try
        {
            var indexEntry = FindEntry(zip, IndexName) ?? throw new InvalidDataException($"the archive has no index \"{IndexName}\"");
            using var document = JsonDocument.Parse(ReadEntry(indexEntry));
            var (name, entries) = ParseIndex(document.RootElement, zip);
            return new BundleArchive(zip, name, entries);
        }
        catch (Exception e)
        {
            zip.Dispose();
            if (e is JsonException) throw new InvalidDataException($"the index \"{IndexName}\" is not valid JSON ({e.Message})", e);
            if (e is InvalidDataException or IOException) throw new InvalidDataException(e.Message, e);
            if (JsonValues.IsValueFault(e)) throw new InvalidDataException($"the index \"{IndexName}\" is damaged ({e.Message})", e);
            throw;
        }
    }

    private static (string, List<Entry>) ParseIndex(JsonElement root, ZipArchive zip)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"the index \"{IndexName}\" lacks the bundle's \"name\"");
        var entries = new List<Entry>();
        if (root.TryGetProperty("assets", out var assets))
        {
            if (assets.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"assets\" in \"{IndexName}\" must be an array");
            foreach (var asset in assets.EnumerateArray())
            {
                if (asset.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"an asset in \"{IndexName}\" must be an object, not {JsonValues.Shorten(asset)}");
                string path = asset.TryGetProperty("path", out var p) ? JsonValues.String(p, $"the \"path\" of an asset in \"{IndexName}\"") : "";
                if (path.Length == 0) throw new InvalidDataException($"an asset in \"{IndexName}\" has no \"path\"");
                AssetKind kind;
                if (asset.TryGetProperty("kind", out var k))
                {
                    if (k.ValueKind != JsonValueKind.String || !AssetKinds.TryParse(JsonValues.String(k, $"the kind of \"{path}\""), out kind))
                        throw new InvalidDataException($"the asset \"{path}\" has an unknown kind {k}");
                }
                else
                {
                    kind = AssetKinds.FromExtension(path) ?? throw new InvalidDataException($"the asset \"{path}\" names no kind and its extension tells none");
                }
                if (FindEntry(zip, path) is null) throw new InvalidDataException($"the asset \"{path}\" is listed in \"{IndexName}\" but missing from the archive");
                entries.Add(new Entry(path, kind, asset.Clone()));
            }
        }
        return (JsonValues.String(nameElement, $"the bundle's \"name\" in \"{IndexName}\""), entries);
    }

    /// <summary>The entry with this asset path, or else with this file name (with or without extension).</summary>
    public Entry? Find(string pathOrName) =>
        _byPath.TryGetValue(pathOrName, out var e) || _byName.TryGetValue(pathOrName, out e) ? e : null;

    public bool Contains(string pathOrName) => Find(pathOrName) is not null;

    /// <summary>The bytes of an asset; throws <see cref="InvalidDataException"/> when the archive is damaged there.</summary>
    public byte[] Read(Entry entry)
    {
        var zipEntry = FindEntry(_zip, entry.Path) ?? throw new InvalidDataException($"the asset \"{entry.Path}\" is missing from the archive");
        try
        {
            return ReadEntry(zipEntry);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"the asset \"{entry.Path}\" is damaged in the archive ({e.Message})", e);
        }
    }

    private static ZipArchiveEntry? FindEntry(ZipArchive zip, string path) =>
        zip.GetEntry(path) ?? zip.Entries.FirstOrDefault(e => string.Equals(e.FullName, path, StringComparison.OrdinalIgnoreCase));

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose() => _zip.Dispose();
}
