using System.Collections;
using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Loads the game's assets out of the asset bundles in the resource folder: the manifest, bundles with their
/// dependencies (kept until a script unloads them), and typed asset loads, synchronous or through a queue of
/// asynchronous requests that share one bundle load per bundle. Main thread only; the asynchronous paths are
/// routines, which interleave only at their waits, so the tables need no lock.
/// </summary>
public class ResourceManager : Manager
{
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>One asynchronous call: what to load, and whom to hand the results to (once).</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(EngineObject);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<EngineObject?[]>? sharpFunc;
    }

    /// <summary>Active variants, most preferred first; nothing fills it yet.</summary>
    private readonly List<string> m_Variants = new();
    private AssetBundleManifest? manifest;
    private AssetBundle? assetbundle;
    private Dictionary<string, AssetBundle?>? _bundles;
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();

    /// <summary>Every name ever passed to <see cref="LoadAssetBundle"/>, duplicates included; skips dependencies.</summary>
    public static readonly List<string> loadedName = new();

    /// <summary>Every bundle loaded so far by file name with extension; a value may be empty (rejected bytes).</summary>
    public Dictionary<string, AssetBundle?> bundles
    {
        get => _bundles!;
        set => _bundles = value;
    }

    /// <summary>(Re)reads the manifest and starts a fresh bundle table; earlier bundles are forgotten, not unloaded.</summary>
    public void Initialize()
    {
        _bundles = new Dictionary<string, AssetBundle?>();
        string path = Util.DataPath + AppConst.AssetDir;
        if (!File.Exists(path)) return;
        if (assetbundle != null)
        {
            assetbundle.Unload(true);
            assetbundle = null;
        }
        assetbundle = AssetBundle.LoadFromFile(path);
        manifest = assetbundle?.LoadAsset<AssetBundleManifest>(ManifestAsset);
    }

    private static string WithExtension(string name) =>
        name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name : name + AppConst.ExtName;

    /// <summary>The bundle and, before it, its dependencies, read into memory; the cached one when loaded already.</summary>
    public AssetBundle? LoadAssetBundle(string abname)
    {
        loadedName.Add(abname);
        if (_bundles == null) return null; // not initialised yet
        try
        {
            string name = WithExtension(abname);
            if (bundles.TryGetValue(name, out var cached)) return cached;
            string path = Util.DataPath + name;
            Debug.LogWarning("LoadFile::>> " + path);
            LoadDependencies(name);
            var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path));
            bundles[name] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void LoadDependencies(string name)
    {
        if (manifest == null)
        {
            Debug.LogError("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        string[] dependencies = manifest.GetAllDependencies(name);
        if (dependencies.Length == 0) return;
        for (int i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        foreach (string dependency in dependencies)
            if (!loadedName.Contains(dependency)) LoadAssetBundle(dependency);
    }

    /// <summary>The variant of the bundle that ranks first in <see cref="m_Variants"/>; the name itself otherwise.</summary>
    private string RemapVariantName(string assetBundleName)
    {
        string[] withVariant = manifest!.GetAllAssetBundlesWithVariant();
        if (Array.IndexOf(withVariant, assetBundleName) < 0) return assetBundleName;
        string baseName = assetBundleName.Split('.')[0];
        int bestFit = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < withVariant.Length; i++)
        {
            string[] parts = withVariant[i].Split('.');
            if (parts[0] != baseName) continue;
            int rank = parts.Length > 1 ? m_Variants.IndexOf(parts[1]) : -1;
            if (rank != -1 && rank < bestFit)
            {
                bestFit = rank;
                bestIndex = i;
            }
        }
        return bestIndex == -1 ? assetBundleName : withVariant[bestIndex];
    }

    /// <summary>Unloads the bundles stored under these exact keys, keeping the objects already taken from them.</summary>
    public void unLoadAssetBundle(string[] abnames)
    {
        foreach (string name in abnames)
        {
            if (!bundles.TryGetValue(name, out var bundle))
                throw new KeyNotFoundException($"unLoadAssetBundle: no bundle \"{name}\" is loaded");
            bundle?.Unload(false);
            bundles.Remove(name);
        }
    }

    public void clearAllLoadedName() => loadedName.Clear();

    /// <summary>One asset of one bundle; both names are lower-cased.</summary>
    public T? LoadAsset<T>(string abname, string assetname) where T : EngineObject
    {
        var bundle = LoadAssetBundle(abname.ToLowerInvariant());
        return bundle?.LoadAsset<T>(assetname.ToLowerInvariant());
    }

    /// <summary>
    /// An asset by file name ("bundle/path/below/it.ext"): from the bundle named before the first "/", else from
    /// the second-chance bundle of that name + "_res".
    /// </summary>
    public T? LoadDataFromAB<T>(string fileName) where T : EngineObject
    {
        int i = SlashOf(fileName);
        if (i == 0) return null;
        string abname = fileName[..i];
        return LoadAsset<T>(abname, "Assets/Resources/" + fileName)
            ?? LoadAsset<T>(abname + "_res", "Assets/Resources1/" + fileName);
    }

    private static int SlashOf(string fileName)
    {
        int i = fileName.IndexOf('/');
        if (i < 0)
            throw new ArgumentException(
                $"asset file name \"{fileName}\" has no \"/\": write the bundle name, \"/\", and the path below it");
        return i;
    }

    /// <summary>Loads several assets of any kind from one bundle and hands those found, in order, to the function.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        abName = abName.ToLowerInvariant();
        var found = new List<EngineObject>();
        foreach (string name in assetNames)
            if (LoadAsset<EngineObject>(abName, name) is { } asset) found.Add(asset);
        func?.Call([found.ToArray()]); // one argument: the array
    }

    public Sprite? LoadSpriteFromAB(string name) => LoadDataFromAB<Sprite>(name);
    public Texture? LoadTextureFromAB(string name) => LoadDataFromAB<Texture>(name);
    public Texture2D? LoadTexture2DFromAB(string name) => LoadDataFromAB<Texture2D>(name);
    public GameObject? LoadGameObject2DFromAB(string name) => LoadDataFromAB<GameObject>(name);

    public void LoadSpriteFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Sprite>(name, null, func);
    public void LoadTextureFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Texture>(name, null, func);
    public void LoadTexture2DFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Texture2D>(name, null, func);
    public void LoadGameObject2DFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<GameObject>(name, null, func);

    /// <summary>As the script form, but the callback receives the first result.</summary>
    public void LoadGameObject2DFromABAsync(string name, Action<GameObject?> action) =>
        LoadDataFromABAsync<GameObject>(name, results => action(results.Length > 0 ? results[0] as GameObject : null), null);

    /// <summary>
    /// Queues an asynchronous load by file name: the bundle keeps the caller's case, and there is no second
    /// chance. Requests for a bundle already being served join that bundle's routine.
    /// </summary>
    public void LoadDataFromABAsync<T>(string fileName, Action<EngineObject?[]>? action, LuaFunction? func)
        where T : EngineObject
    {
        int i = SlashOf(fileName);
        if (i == 0) return;
        var request = new LoadAssetRequest
        {
            assetType = typeof(T), assetNames = ["Assets/Resources/" + fileName], luaFunc = func, sharpFunc = action,
        };
        string abName = fileName[..i];
        if (m_LoadRequests.TryGetValue(abName, out var queued))
        {
            queued.Add(request);
            return;
        }
        m_LoadRequests[abName] = new List<LoadAssetRequest> { request };
        StartCoroutine(OnLoadAssetAsync(abName, typeof(T)));
    }

    private IEnumerator OnLoadAssetAsync(string abName, Type kind)
    {
        var bundle = GetLoadedAssetBundle(abName);
        if (bundle == null)
        {
            yield return StartCoroutine(OnLoadAssetBundleAsync(abName, kind));
            Debug.Log("---OnLoadAssetAsync---" + abName + "success");
            bundle = GetLoadedAssetBundle(abName);
            if (bundle == null)
            {
                m_LoadRequests.Remove(abName);
                Debug.LogError("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        // The count is read on every pass: requests queued while this routine waits are served here too.
        for (int i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var results = new List<EngineObject?>();
            foreach (string assetName in request.assetNames)
            {
                var load = bundle.LoadAssetAsync(assetName, request.assetType);
                yield return load;
                results.Add(load.asset);
            }
            request.sharpFunc?.Invoke(results.ToArray());
            request.sharpFunc = null;
            if (request.luaFunc != null)
            {
                request.luaFunc.Call([results.ToArray()]); // one argument: the array
                request.luaFunc.Dispose();
                request.luaFunc = null;
            }
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>The bundle, only if it and every dependency the manifest lists are loaded.</summary>
    private AssetBundle? GetLoadedAssetBundle(string abName)
    {
        string name = WithExtension(abName);
        if (!bundles.TryGetValue(name, out var bundle) || bundle == null) return null;
        if (manifest == null) return bundle;
        foreach (string dependency in manifest.GetAllDependencies(name))
            if (!bundles.TryGetValue(dependency, out var loaded) || loaded == null) return null;
        return bundle;
    }

    private IEnumerator OnLoadAssetBundleAsync(string abName, Type kind)
    {
        string name = WithExtension(abName);
        string url = Util.DataPath + name;
        if (kind != typeof(AssetBundleManifest) && manifest != null)
        {
            foreach (string dependency in manifest.GetAllDependencies(name))
                if (!bundles.ContainsKey(dependency) && !m_LoadRequests.ContainsKey(dependency))
                    yield return StartCoroutine(OnLoadAssetBundleAsync(dependency, kind));
        }
        var load = AssetBundle.LoadFromFileAsync(url);
        yield return load;
        if (load.assetBundle != null) bundles[name] = load.assetBundle;
    }

    protected override void OnDestroy()
    {
        manifest = null;
        Debug.Log("~ResourceManager was destroy!");
    }
}
