using System.Text.Json;

namespace Engine;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: for every bundle, in the order the manifest lists
/// them, its direct dependencies, its hash and its variant. Stored as a JSON object whose member order is the
/// manifest order:
/// <code>{ "common.unity3d": { "dependencies": [], "hash": "9f2c", "variant": "" },
///   "ui.unity3d": { "dependencies": ["common.unity3d"], "hash": "41aa" } }</code>
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private sealed record Bundle(string Name, string[] Dependencies, string Hash, string Variant);

    private readonly List<Bundle> _bundles;
    private readonly Dictionary<string, (Bundle Bundle, int Order)> _byName;

    private AssetBundleManifest(List<Bundle> bundles)
    {
        name = AssetName;
        _bundles = bundles;
        _byName = new Dictionary<string, (Bundle, int)>(StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++) _byName.TryAdd(bundles[i].Name, (bundles[i], i));
    }

    /// <summary>Reads the manifest JSON; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AssetBundleManifest Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the manifest must be a JSON object from bundle name to bundle");
            var bundles = new List<Bundle>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var value = member.Value;
                if (value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the manifest entry \"{member.Name}\" must be an object");
                string[] dependencies = value.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array
                    ? d.EnumerateArray().Select(x => JsonValues.String(x, $"a dependency of \"{member.Name}\"")).Where(x => x.Length > 0).ToArray()
                    : [];
                bundles.Add(new Bundle(member.Name, dependencies, Text(value, "hash"), Text(value, "variant")));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the manifest is not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (JsonValues.IsValueFault(e))
        {
            throw new InvalidDataException($"the manifest is damaged ({e.Message})", e);
        }
    }

    private static string Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>One bundle as the manifest records it, for <see cref="Format"/>.</summary>
    public sealed record Entry(string Name, IReadOnlyList<string> Dependencies, string Hash, string Variant = "");

    /// <summary>The manifest JSON that <see cref="Parse"/> reads, its members in the order given.</summary>
    public static string Format(IEnumerable<Entry> bundles)
    {
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var bundle in bundles)
            {
                json.WriteStartObject(bundle.Name);
                json.WriteStartArray("dependencies");
                foreach (var dependency in bundle.Dependencies) json.WriteStringValue(dependency);
                json.WriteEndArray();
                json.WriteString("hash", bundle.Hash);
                json.WriteString("variant", bundle.Variant);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>Every bundle in manifest order.</summary>
    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _bundles.Where(b => b.Variant.Length > 0).Select(b => b.Name).ToArray();

    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? b.Bundle.Dependencies.ToArray() : [];

    /// <summary>
    /// The complete transitive dependency list of a bundle, in manifest order (a dependency the manifest does not
    /// list itself comes last, in the order it was found). The bundle itself is never in it, even in a cycle.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var pending = new Stack<string>();
        pending.Push(assetBundleName);
        while (pending.Count > 0)
        {
            foreach (var dependency in GetDirectDependencies(pending.Pop()))
            {
                if (!seen.Add(dependency)) continue;
                found.Add(dependency);
                pending.Push(dependency);
            }
        }
        return found
            .Select((n, discovered) => (n, discovered))
            .OrderBy(x => _byName.TryGetValue(x.n, out var b) ? b.Order : int.MaxValue)
            .ThenBy(x => x.discovered)
            .Select(x => x.n)
            .ToArray();
    }

    /// <summary>The bundle's hash as the manifest records it, or the empty text for a bundle it does not list.</summary>
    public string GetAssetBundleHash(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? b.Bundle.Hash : "";
}
