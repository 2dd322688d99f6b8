using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes an object tree as template JSON (the format <see cref="TemplateReader"/> reads): every object's name,
/// active flag, tag, layer, transform, components with their serialised members, and children. Assets are written
/// by the asset path they were loaded from; objects of the tree by their path in it.
/// </summary>
public static class TemplateWriter
{
    private sealed class Writer(GameObject root, Func<EngineObject, string?> assetPath) : TemplateValues.IWriter
    {
        public string? AssetPath(EngineObject asset) => assetPath(asset);

        public string? TreePath(GameObject go)
        {
            var names = new Stack<string>();
            for (var t = go.transform; t is not null; t = t.parent)
            {
                if (t == root.transform) return string.Join('/', names);
                names.Push(t.gameObject.name);
            }
            return null;
        }
    }

    private static readonly ConditionalWeakTable<EngineObject, string> LoadedFrom = new();

    /// <summary>Remembers the asset path an asset was loaded from, so templates can refer to it.</summary>
    internal static void RecordAssetPath(EngineObject asset, string assetPath) => LoadedFrom.AddOrUpdate(asset, assetPath);

    /// <summary>The asset path an asset was loaded from (bundle or built-in resources), or null.</summary>
    public static string? AssetPathOf(EngineObject asset) => LoadedFrom.TryGetValue(asset, out var path) ? path : null;

    /// <summary>The template JSON of <paramref name="root"/> and everything below it.</summary>
    public static string Write(GameObject root, Func<EngineObject, string?>? assetPath = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            WriteObject(w, root, new Writer(root, assetPath ?? AssetPathOf));
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, Writer writer)
    {
        w.WriteStartObject();
        w.WriteString("name", go.name);
        w.WriteBoolean("active", go.activeSelf);
        w.WriteString("tag", go.tag);
        w.WriteNumber("layer", go.layer);

        var transform = go.transform;
        w.WriteStartObject("transform");
        if (transform.GetType() != typeof(Transform)) w.WriteString("type", ComponentTypes.NameFor(transform.GetType()));
        foreach (var member in TemplateReader.TransformMembers(transform.GetType()))
        {
            w.WritePropertyName(member.Name);
            TemplateValues.Write(w, member.GetValue(transform), writer);
        }
        w.WriteEndObject();

        w.WriteStartArray("components");
        foreach (var component in go.GetComponents<Component>())
        {
            if (component is Transform) continue;
            w.WriteStartObject();
            w.WriteString("type", ComponentTypes.NameFor(component.GetType()));
            TemplateValues.WriteMembers(w, component, writer);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children");
        for (int i = 0; i < transform.childCount; i++) WriteObject(w, transform.GetChild(i).gameObject, writer);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
