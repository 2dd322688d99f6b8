namespace Engine;

/// <summary>
/// Built-in resources: the files under <c>&lt;data path&gt;/Resources/</c>, then under the runtime's
/// <see cref="EngineOptions.FallbackResourcesPath"/>, loaded by their path below that folder without extension
/// ("ui/icons/a" finds "ui/icons/a.png"). Case is ignored. Each file is decoded once; later loads return the same
/// objects until <see cref="UnloadUnusedAssets"/>.
/// </summary>
public static class Resources
{
    private sealed class Folder : IAssetSource
    {
        public string Description => "the built-in resources";

        public EngineObject? LoadFromHere(string assetPath, Type type) =>
            assetPath.StartsWith(AssetReferences.ResourcesPrefix, StringComparison.OrdinalIgnoreCase)
                ? LoadFile(assetPath[AssetReferences.ResourcesPrefix.Length..], type)
                : null;
    }

    private static readonly Folder Source = new();
    // Engine calls come from the main thread; tests run several engines side by side, hence the lock.
    private static readonly Dictionary<string, LoadedAsset?> Cache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock CacheLock = new();

    /// <summary>The folder the resources are read from first.</summary>
    public static string rootPath => Path.Combine(Application.dataPath, "Resources");

    /// <summary>The folders searched, in order: <see cref="rootPath"/>, then the runtime's fallback folder.</summary>
    private static IEnumerable<string> Roots()
    {
        string first = rootPath;
        yield return first;
        if (EngineRuntime.Current.Options.FallbackResourcesPath is { } fallback
            && !string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(fallback)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(first)), StringComparison.Ordinal))
            yield return fallback;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The resource of that path and type, or null (a damaged file also logs an error).</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (CacheLock) return LoadLocked(path, type);
    }

    private static EngineObject? LoadLocked(string path, Type type)
    {
        foreach (var file in Candidates(path))
            if (LoadCached(file, type) is { } found) return found;
        return null;
    }

    /// <summary>One file by its path below the resources folder, with extension (as assets refer to each other).</summary>
    private static EngineObject? LoadFile(string relativePath, Type type)
    {
        string withoutExtension = Path.ChangeExtension(relativePath, null);
        lock (CacheLock)
            foreach (var file in Candidates(withoutExtension))
                if (string.Equals(Path.GetExtension(file), Path.GetExtension(relativePath), StringComparison.OrdinalIgnoreCase))
                    return LoadCached(file, type);
        return null;
    }

    private static EngineObject? LoadCached(string file, Type type)
    {
        var kind = AssetKinds.FromExtension(file);
        if (kind is null || !AssetKinds.CanYield(kind.Value, type)) return null;
        if (!Cache.TryGetValue(file, out var loaded))
        {
            // Held empty while decoding, so a file that refers to itself yields nothing instead of recursing.
            Cache[file] = null;
            loaded = Decode(file, kind.Value);
            Cache[file] = loaded;
        }
        return loaded?.Find(type);
    }

    private static LoadedAsset? Decode(string file, AssetKind kind)
    {
        try
        {
            string root = Roots().First(r => file.StartsWith(Path.TrimEndingDirectorySeparator(r) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
            string assetPath = AssetReferences.ResourcesPrefix + Path.GetRelativePath(root, file).Replace('\\', '/');
            return AssetDecoder.Decode(assetPath, kind, File.ReadAllBytes(file), default, Source);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The resource \"{file}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Files whose path below a resources folder, without extension, equals <paramref name="path"/>
    /// (ignoring case), the first folder's first.</summary>
    private static IEnumerable<string> Candidates(string path) => Roots().SelectMany(root => Candidates(root, path));

    private static IEnumerable<string> Candidates(string rootPath, string path)
    {
        string relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || relative.Split('/').Contains("..")) return [];
        string directory = Path.Combine(rootPath, Path.GetDirectoryName(relative) ?? "");
        string fileName = Path.GetFileName(relative);
        if (!Directory.Exists(directory))
        {
            directory = FindDirectoryIgnoringCase(rootPath, Path.GetDirectoryName(relative) ?? "") ?? "";
            if (directory.Length == 0) return [];
        }
        return Directory.EnumerateFiles(directory)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), fileName, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    private static string? FindDirectoryIgnoringCase(string root, string relative)
    {
        if (!Directory.Exists(root)) return null;
        string current = root;
        foreach (var part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Directory.EnumerateDirectories(current).FirstOrDefault(d => string.Equals(Path.GetFileName(d), part, StringComparison.OrdinalIgnoreCase));
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Loads in a later frame; the request then holds the resource or null.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => new(() => Load(path, typeof(T)));

    public static ResourceRequest LoadAsync(string path, Type type) => new(() => Load(path, type));

    /// <summary>Every resource of that type in a folder (not its sub-folders).</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject =>
        Roots().SelectMany(root => LoadAll<T>(root, folder)).Distinct().ToArray();

    private static IEnumerable<T> LoadAll<T>(string rootPath, string folder) where T : EngineObject
    {
        string directory = FindDirectoryIgnoringCase(rootPath, folder.Replace('\\', '/')) ?? "";
        if (directory.Length == 0) return [];
        return Directory.EnumerateFiles(directory).Order(StringComparer.Ordinal)
            .Select(f => Load<T>(Path.ChangeExtension(Path.GetRelativePath(rootPath, f), null).Replace('\\', '/')))
            .OfType<T>();
    }

    /// <summary>Forgets the decoded resources, so the next load reads the files again; the objects stay usable.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        lock (CacheLock) Cache.Clear();
        return new ResourceRequest(() => null);
    }

    public static void UnloadAsset(EngineObject asset)
    {
        lock (CacheLock)
            foreach (var key in Cache.Where(e => e.Value?.All.Contains(asset) == true).Select(e => e.Key).ToArray()) Cache.Remove(key);
    }
}

/// <summary>A resource load that completes in a later frame; <see cref="asset"/> is null when not found.</summary>
public sealed class ResourceRequest : DeferredLoad<EngineObject>
{
    internal ResourceRequest(Func<EngineObject?> load) : base(load) { }

    public EngineObject? asset => Result;
}
