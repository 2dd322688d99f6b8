using Engine;

namespace Brisendal;

/// <summary>
/// Named asset lookup: built-in resources first unless must-bundle is on, then the asset bundles, with one
/// process-wide cache. This file holds the object-template lookup; the other kinds are further parts.
/// </summary>
public partial class KorvaleUtils
{
    /// <summary>Cached assets by file name (and sprites made from textures by the texture); never evicted.</summary>
    public static Dictionary<object, object> gameItemsCache { get; set; } = new();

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

    private static T CachedAs<T>(string key, object cached) => cached is T asset
        ? asset
        : throw new InvalidCastException(
            $"the cache holds a {cached.GetType().Name} under \"{key}\", not a {typeof(T).Name}: use another name or clearCache");
}
