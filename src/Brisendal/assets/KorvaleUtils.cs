using Engine;
using Engine.Skeleton;

namespace Brisendal;

/// <summary>
/// Named asset lookup: an asset file name ("bundle/path/below/it.ext") becomes a loaded asset of one kind. While
/// must-bundle is off the built-in resources are tried first and the bundles second; while it is on only the
/// bundles are used (object templates asked for with <c>canResources</c> excepted). Sprites from bundles,
/// textures and object templates by name, and sprites made from textures, are kept in one process-wide cache.
/// Main thread only; the cache is not locked.
/// </summary>
public class KorvaleUtils
{
    /// <summary>The key suffix that keeps a sprite apart from the texture of the same file name.</summary>
    private const string SpriteKeySuffix = "sprite";

    /// <summary>Cached assets by file name (and sprites made from textures by the texture); never evicted.</summary>
    public static Dictionary<object, object> gameItemsCache { get; set; } = new();

    /// <summary>Empties the cache; the assets and bundles themselves stay loaded.</summary>
    public static void clearCache() => gameItemsCache.Clear();

    /// <summary>A sprite by file name: the cache, then the built-in sprite (not cached), then the bundles (cached).</summary>
    public static Sprite? getSpriteByName(string name)
    {
        string key = name + SpriteKeySuffix;
        if (gameItemsCache.TryGetValue(key, out object? cached)) return CachedAs<Sprite>(key, cached);
        if (!AppConst.MustBundleMode && Resources.Load<Sprite>(ImagePath(name)) is { } builtIn) return builtIn;
        var fromBundle = LuaHelper.GetResManager().LoadSpriteFromAB(name);
        if (fromBundle != null) gameItemsCache[key] = fromBundle;
        return fromBundle;
    }

    /// <summary>The sprite covering the whole texture (centre pivot, 100 pixels per unit), made once per texture.</summary>
    public static Sprite getSpriteByTexture(Texture2D texture)
    {
        if (gameItemsCache.TryGetValue(texture, out object? cached)) return CachedAs<Sprite>(texture.name, cached);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        gameItemsCache[texture] = sprite;
        return sprite;
    }

    /// <summary>A 2D texture by file name, loaded afresh: the built-in one unless must-bundle, then the bundles.</summary>
    public static Texture2D? getTexture2DByName(string name)
    {
        if (!AppConst.MustBundleMode && Resources.Load<Texture2D>(ImagePath(name)) is { } builtIn) return builtIn;
        return LuaHelper.GetResManager().LoadTexture2DFromAB(name);
    }

    /// <summary>A texture by file name: the cache, then the built-in texture, then the bundles; a hit is cached.</summary>
    public static Texture? getTextureByName(string name)
    {
        if (gameItemsCache.TryGetValue(name, out object? cached)) return CachedAs<Texture>(name, cached);
        if (!AppConst.MustBundleMode && Resources.Load<Texture>(ImagePath(name)) is { } builtIn)
        {
            gameItemsCache[name] = builtIn;
            return builtIn;
        }
        var fromBundle = LuaHelper.GetResManager().LoadTexture2DFromAB(name);
        if (fromBundle != null) gameItemsCache[name] = fromBundle;
        return fromBundle;
    }

    /// <summary>
    /// An object template by file name: the cache, then the built-in template (when must-bundle is off or
    /// <paramref name="canResources"/> is set), then the bundles; a hit in either source is cached.
    /// </summary>
    public static GameObject? getPrefabByName(string name, bool canResources)
    {
        if (gameItemsCache.TryGetValue(name, out object? cached)) return CachedAs<GameObject>(name, cached);
        if (!AppConst.MustBundleMode || canResources)
        {
            var builtIn = Resources.Load<GameObject>(name.Replace(".prefab", ""));
            if (builtIn != null)
            {
                gameItemsCache[name] = builtIn;
                return builtIn;
            }
        }
        var fromBundle = LuaHelper.GetResManager().LoadGameObject2DFromAB(name);
        if (fromBundle != null) gameItemsCache[name] = fromBundle;
        return fromBundle;
    }

    /// <summary>An audio clip from exactly one source: the bundles under must-bundle, else the built-in resources.</summary>
    public static AudioClip? getAudioClipByName(string name) => FromOneSource<AudioClip>(name);

    /// <summary>A material from exactly one source: the bundles under must-bundle, else the built-in resources.</summary>
    public static Material? getMaterialByName(string name) => FromOneSource<Material>(name);

    /// <summary>A sprite handed to <paramref name="callBack"/>: the built-in one at once, else from the bundle in a later frame.</summary>
    public static void getSpriteByNameAsync(string name, Action<Sprite?> callBack) =>
        LoadAsync(name, ImagePath(name), callBack);

    /// <summary>A 2D texture handed to <paramref name="callBack"/>: the built-in one at once, else from the bundle later.</summary>
    public static void getTexture2DByNameAsync(string name, Action<Texture2D?> callBack) =>
        LoadAsync(name, ImagePath(name), callBack);

    /// <summary>Skeleton data handed to <paramref name="callBack"/>: the built-in data at once, else from the bundle later.</summary>
    public static void getSkeletonDataByName(string name, Action<SkeletonDataAsset?> callBack) =>
        LoadAsync(name, name.Replace(".asset", ""), callBack);

    /// <summary>
    /// The built-in asset at once, inside this call, unless must-bundle is on; otherwise a queued bundle load whose
    /// first result reaches the callback. A bundle that cannot be loaded drops the request: no call at all.
    /// </summary>
    private static void LoadAsync<T>(string name, string builtInPath, Action<T?> callBack) where T : EngineObject
    {
        if (!AppConst.MustBundleMode && Resources.Load<T>(builtInPath) is { } builtIn)
        {
            callBack(builtIn);
            return;
        }
        LuaHelper.GetResManager().LoadDataFromABAsync<T>(name,
            results => callBack(results.Length > 0 ? results[0] as T : null), null);
    }

    private static T? FromOneSource<T>(string name) where T : EngineObject
    {
        if (AppConst.MustBundleMode) return LuaHelper.GetResManager().LoadDataFromAB<T>(name);
        int dot = name.IndexOf('.');
        if (dot < 0)
            throw new ArgumentException(
                $"the {typeof(T).Name} name \"{name}\" has no extension: write the file name with it, for example \"{name}{ExampleExtension<T>()}\"");
        return Resources.Load<T>(name[..dot]);
    }

    private static string ExampleExtension<T>() => typeof(T) == typeof(AudioClip) ? ".ogg" : ".mat";

    /// <summary>The built-in resource path of an image file name: every ".png", then every ".jpg", removed.</summary>
    private static string ImagePath(string name) => name.Replace(".png", "").Replace(".jpg", "");

    private static T CachedAs<T>(string key, object cached) => cached is T asset
        ? asset
        : throw new InvalidCastException(
            $"the cache holds a {cached.GetType().Name} under \"{key}\", not a {typeof(T).Name}: use another name or clearCache");
}
