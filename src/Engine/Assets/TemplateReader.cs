using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds the object tree of a template (<c>.prefab</c>) from its JSON. The tree stays outside the scene and its
/// behaviours are not woken: it is instantiated with <see cref="EngineObject.Instantiate{T}(T)"/>, whose clones
/// wake. The format, one object:
/// <code>
/// { "name": "Panel", "active": true, "tag": "Untagged", "layer": 5,
///   "transform": { "type": "RectTransform", "localPosition": [0, 0, 0], "localRotation": [0, 0, 0, 1],
///                  "localScale": [1, 1, 1], "sizeDelta": [200, 80] },
///   "components": [ { "type": "SpriteRenderer", "sprite": { "asset": "Assets/Resources/ui/a.png" }, "sortingOrder": 3 } ],
///   "children": [ { "name": "Label", ... } ] }
/// </code>
/// Component entries hold the component's serialised members next to "type" (see <see cref="TemplateValues"/>).
/// </summary>
internal static class TemplateReader
{
    private sealed class Reader(IAssetSource? source) : TemplateValues.IReader
    {
        public readonly List<(string Path, string? Component, Type Type, Action<object?> Assign)> Pending = [];

        public EngineObject? Asset(string path, Type type) => AssetReferences.Resolve(path, type, source);

        public void ObjectLater(string path, string? component, Type type, Action<object?> assign) => Pending.Add((path, component, type, assign));
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the object or member at fault.</summary>
    public static GameObject Read(string json, IAssetSource? source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the template is not valid JSON ({e.Message})", e);
        }
        using (document)
        {
            var reader = new Reader(source);
            var runtime = EngineRuntime.Current;
            try
            {
                var root = Build(document.RootElement, null, runtime, reader, "");
                foreach (var (path, component, type, assign) in reader.Pending) assign(Find(root, path, component, type));
                return root;
            }
            catch (Exception e) when (JsonValues.IsValueFault(e))
            {
                throw new InvalidDataException($"the template is damaged ({e.Message})", e);
            }
        }
    }

    private const string FaultPrefix = "template object ";

    private static GameObject Build(JsonElement json, GameObject? parent, EngineRuntime runtime, Reader reader, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the template object at \"{where}\" must be a JSON object");
        string name = json.TryGetProperty("name", out var n) ? Text(n, "\"name\"", where.Length == 0 ? "(root)" : where + "/…") : "GameObject";
        string path = parent is null ? "" : where.Length == 0 ? name : where + "/" + name;
        var go = GameObject.CreateDetached(name, runtime);
        // Inactive while it is built, so adding behaviours wakes nothing; the stored flag is put back quietly.
        go.SetActiveQuietly(false);
        try
        {
            if (json.TryGetProperty("tag", out var tag)) go.tag = JsonValues.String(tag, "\"tag\"");
            if (json.TryGetProperty("layer", out var layer)) go.layer = JsonValues.Int32(layer, "\"layer\"");
            if (json.TryGetProperty("transform", out var transform)) ReadTransform(go, transform, reader);
            go.transform.AttachQuietly(parent?.transform);
            if (json.TryGetProperty("components", out var components))
                foreach (var entry in JsonValues.Array(components, "\"components\""))
                {
                    if (entry.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"a component must be a JSON object, not {JsonValues.Shorten(entry)}");
                    string typeName = entry.TryGetProperty("type", out var t) ? JsonValues.String(t, "a component's \"type\"") : "";
                    var type = ComponentTypes.Find(typeName)
                        ?? throw new InvalidDataException($"the component type \"{typeName}\" is unknown");
                    var component = go.AddComponent(type);
                    TemplateValues.ReadMembers(entry, component, reader);
                }
            if (json.TryGetProperty("children", out var children))
                foreach (var child in JsonValues.Array(children, "\"children\"")) Build(child, go, runtime, reader, path);
        }
        catch (Exception e) when ((e is InvalidDataException || JsonValues.IsValueFault(e)) && !e.Message.StartsWith(FaultPrefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{FaultPrefix}\"{(path.Length == 0 ? name : path)}\": {e.Message}", e);
        }
        go.SetActiveQuietly(!json.TryGetProperty("active", out var active) || Boolean(active, "\"active\"", path.Length == 0 ? name : path));
        return go;
    }

    // The object's own name and flag, read outside the fault wrapper of its members, name the object themselves.
    private static string Text(JsonElement value, string what, string where) => Named(() => JsonValues.String(value, what), where);

    private static bool Boolean(JsonElement value, string what, string where) => Named(() => JsonValues.Boolean(value, what), where);

    private static T Named<T>(Func<T> read, string where)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{FaultPrefix}\"{where}\": {e.Message}", e);
        }
    }

    private static void ReadTransform(GameObject go, JsonElement json, Reader reader)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"transform\" must be a JSON object, not {JsonValues.Shorten(json)}");
        if (json.TryGetProperty("type", out var t) && JsonValues.String(t, "the transform's \"type\"") is var typeName && typeName != nameof(Transform))
        {
            var type = ComponentTypes.Find(typeName);
            if (type is null || !typeof(Transform).IsAssignableFrom(type)) throw new InvalidDataException($"the transform type \"{typeName}\" is unknown");
            go.AddComponent(type);
        }
        var transform = go.transform;
        foreach (var member in TransformMembers(transform.GetType()))
            if (json.TryGetProperty(member.Name, out var value))
                member.SetValue(transform, TemplateValues.Read(value, member.PropertyType, reader, _ => { }));
    }

    /// <summary>
    /// A transform's stored values: local position, rotation and scale, then the public read-write value
    /// properties its own type adds (anchors, pivot, size of a rect transform), in declaration order.
    /// </summary>
    internal static IEnumerable<PropertyInfo> TransformMembers(Type transformType)
    {
        yield return typeof(Transform).GetProperty(nameof(Transform.localPosition))!;
        yield return typeof(Transform).GetProperty(nameof(Transform.localRotation))!;
        yield return typeof(Transform).GetProperty(nameof(Transform.localScale))!;
        for (var t = transformType; t != typeof(Transform) && t is not null; t = t.BaseType)
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.PropertyType.IsValueType && p.GetIndexParameters().Length == 0)
                    yield return p;
    }

    private static object? Find(GameObject root, string path, string? component, Type type)
    {
        var go = path.Length == 0 ? root : root.transform.Find(path)?.gameObject;
        if (go is null)
        {
            Debug.LogWarning($"The template \"{root.name}\" refers to \"{path}\", which it does not contain; the reference stays empty.");
            return null;
        }
        if (type == typeof(GameObject)) return go;
        if (component is not null) return go.GetComponent(component) ?? go.GetComponent(ComponentTypes.Find(component) ?? type);
        return typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : go;
    }
}

/// <summary>Component types by full name, short name, or name below their namespace ("Outer+Nested"), across the loaded assemblies.</summary>
internal static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>The short name when it finds this type, else the full name.</summary>
    public static string NameFor(Type type) => Find(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    public static Type? Find(string name)
    {
        if (name.Length == 0) return null;
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            var candidates = AppDomain.CurrentDomain.GetAssemblies()
                .OrderBy(a => a == typeof(Component).Assembly ? 0 : 1)
                .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
            var found = candidates.FirstOrDefault(t => t.FullName == name)
                ?? candidates.FirstOrDefault(t => t.Name == name)
                ?? candidates.FirstOrDefault(t => t.FullName?.EndsWith("." + name, StringComparison.Ordinal) == true);
            return Cache[name] = found;
        }
    }
}
