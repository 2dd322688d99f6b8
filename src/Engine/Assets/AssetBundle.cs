namespace Engine;

/// <summary>
/// A loaded asset bundle (see <see cref="BundleArchive"/> for the file format). Assets are decoded on first load
/// and the same object is returned afterwards. Only one bundle of a given name can be loaded at a time in an
/// engine runtime: loading it again, from any file, yields nothing until it is unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    /// <summary>The bundles loaded in one runtime, by bundle name. Main thread only, like every engine call.</summary>
    public sealed class Registry
    {
        internal readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.OrdinalIgnoreCase);
    }

    private readonly Registry _registry;
    private BundleArchive? _archive;
    private readonly Dictionary<string, LoadedAsset?> _assets = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(BundleArchive archive, Registry registry)
    {
        _archive = archive;
        _registry = registry;
        name = archive.Name;
    }

    private static Registry CurrentRegistry => EngineRuntime.Current.GetService<Registry>();

    string IAssetSource.Description => $"bundle \"{name}\"";

    public bool isStreamedSceneAssetBundle => false;

    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => CurrentRegistry.Loaded.Values.ToArray();

    /// <summary>Loads a bundle file; null (and an error logged) when it is missing, damaged or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Unable to open the asset bundle file \"{path}\": {e.Message}");
            return null;
        }
        return Open(bytes, $"\"{path}\"");
    }

    /// <summary>Loads a bundle from its bytes; null (and an error logged) when they are damaged or it is already loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return Open(binary, $"of {binary.Length} bytes in memory");
    }

    /// <summary>Loads a bundle file in a later frame; the request then holds the bundle or null.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => new(() => LoadFromMemory(binary));

    private static AssetBundle? Open(byte[] bytes, string what)
    {
        BundleArchive archive;
        try
        {
            archive = BundleArchive.Open(bytes);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The asset bundle {what} cannot be loaded: {e.Message}");
            return null;
        }
        var registry = CurrentRegistry;
        if (registry.Loaded.ContainsKey(archive.Name))
        {
            archive.Dispose();
            Debug.LogError($"The asset bundle {what} can't be loaded because another bundle named \"{archive.Name}\" is already loaded; unload it first.");
            return null;
        }
        var bundle = new AssetBundle(archive, registry);
        registry.Loaded[archive.Name] = bundle;
        return bundle;
    }

    /// <summary>Whether the bundle holds an asset of that path (or file name), ignoring case.</summary>
    public bool Contains(string name) => _archive?.Contains(name) ?? false;

    /// <summary>The asset paths, lower-cased.</summary>
    public string[] GetAllAssetNames() => _archive?.Entries.Select(e => e.Path.ToLowerInvariant()).ToArray() ?? [];

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The asset of that path or file name and type, or null (a damaged asset also logs an error).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        if (_archive is null) return null;
        var entry = _archive.Find(name);
        if (entry is null) return null;
        if (!_assets.TryGetValue(entry.Path, out var loaded))
        {
            try
            {
                loaded = AssetDecoder.Decode(entry.Path, entry.Kind, _archive.Read(entry), entry.Options, this);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError($"The asset \"{entry.Path}\" of bundle \"{this.name}\" cannot be loaded: {e.Message}");
                loaded = null;
            }
            _assets[entry.Path] = loaded;
        }
        return loaded?.Find(type);
    }

    public T[] LoadAllAssets<T>() where T : EngineObject =>
        _archive?.Entries.Select(e => LoadAsset(e.Path, typeof(T))).OfType<T>().ToArray() ?? [];

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>Loads the asset in a later frame; the request then holds it or null.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfDestroyed();
        return new AssetBundleRequest(() => IsDestroyed ? null : LoadAsset(name, type));
    }

    EngineObject? IAssetSource.LoadFromHere(string assetPath, Type type) => Contains(assetPath) ? LoadAsset(assetPath, type) : null;

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed
    /// too; otherwise they stay usable. The bundle itself can no longer be used afterwards.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in _assets.Values.OfType<LoadedAsset>().SelectMany(a => a.All))
                DestroyImmediate(asset, allowDestroyingAssets: true);
        MarkDestroyed();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllObjects);
    }

    protected override void ReleaseResources()
    {
        if (_registry.Loaded.TryGetValue(name, out var registered) && registered == this) _registry.Loaded.Remove(name);
        _archive?.Dispose();
        _archive = null;
        _assets.Clear();
    }
}
