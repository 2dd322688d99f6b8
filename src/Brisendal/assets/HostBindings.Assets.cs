/*
 * Exposes the asset loader and the named asset lookup to Lua scripts. Each entry pairs a
 * script-side name with a typed lambda that forwards to the C# member, so renaming the C# member
 * leaves scripts working while changing the string breaks them. ResourceManager entries act on an
 * instance, which needs Initialize before its bundle table exists; KorvaleUtils entries are static
 * and share one cache, which a script can clear or replace as a whole.
 */
using Engine;
using Engine.Skeleton;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

public static partial class HostBindings
{
    /// <summary>
    /// The two classes answer asynchronous loads differently. ResourceManager's Async methods take
    /// the Lua function itself, and its queue calls it with one array of results, then disposes it;
    /// for "ui/a.png" that array has one element. KorvaleUtils takes a typed callback, built by
    /// AnswerOnce, that receives the asset itself, possibly before the call returns when a built-in
    /// one exists. In both, a bundle that cannot be loaded means no call. The explicit LuaFunction
    /// parameter also selects the script overload of LoadGameObject2DFromABAsync.
    /// </summary>
    private static IEnumerable<LuaClassBinding> AssetsClasses() =>
    [
        new LuaClass<ResourceManager>("ResourceManager", B).Base<Manager>()
            .Method("Initialize", (ResourceManager r) => r.Initialize())
            .Method("LoadTexture2DFromAB", (ResourceManager r, string name) => r.LoadTexture2DFromAB(name))
            .Method("LoadTextureFromAB", (ResourceManager r, string name) => r.LoadTextureFromAB(name))
            .Method("LoadSpriteFromAB", (ResourceManager r, string name) => r.LoadSpriteFromAB(name))
            .Method("LoadGameObject2DFromAB", (ResourceManager r, string name) => r.LoadGameObject2DFromAB(name))
            .Method("LoadPrefab", (ResourceManager r, string abName, string[] names, LuaFunction? func) => r.LoadPrefab(abName, names, func))
            .Method("clearAllLoadedName", (ResourceManager r) => r.clearAllLoadedName())
            .Method("unLoadAssetBundle", (ResourceManager r, string[] names) => r.unLoadAssetBundle(names))
            .Method("LoadAssetBundle", (ResourceManager r, string name) => r.LoadAssetBundle(name))
            .Method("LoadTexture2DFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadTexture2DFromABAsync(name, func))
            .Method("LoadTextureFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadTextureFromABAsync(name, func))
            .Method("LoadSpriteFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadSpriteFromABAsync(name, func))
            .Method("LoadGameObject2DFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadGameObject2DFromABAsync(name, func))
            .Property("bundles", (ResourceManager r) => r.bundles, (r, v) => r.bundles = v),

        new LuaClass<KorvaleUtils>("KorvaleUtils", B)
            .Function("getSpriteByTexture", (Texture2D texture) => KorvaleUtils.getSpriteByTexture(texture))
            .Function("getSpriteByName", (string name) => KorvaleUtils.getSpriteByName(name))
            .Function("getTexture2DByName", (string name) => KorvaleUtils.getTexture2DByName(name))
            .Function("getSpriteByNameAsync", (string name, LuaFunction? f) => KorvaleUtils.getSpriteByNameAsync(name, AnswerOnce<Sprite>(f)))
            .Function("getTexture2DByNameAsync", (string name, LuaFunction? f) =>
                KorvaleUtils.getTexture2DByNameAsync(name, AnswerOnce<Texture2D>(f)))
            .Function("getTextureByName", (string name) => KorvaleUtils.getTextureByName(name))
            .Function("getPrefabByName", (string name, bool canResources) => KorvaleUtils.getPrefabByName(name, canResources))
            .Function("getSkeletonDataByName", (string name, LuaFunction? f) =>
                KorvaleUtils.getSkeletonDataByName(name, AnswerOnce<SkeletonDataAsset>(f)))
            .Function("getAudioClipByName", (string name) => KorvaleUtils.getAudioClipByName(name))
            .Function("getMaterialByName", (string name) => KorvaleUtils.getMaterialByName(name))
            .Function("clearCache", () => KorvaleUtils.clearCache())
            .Constructor(() => new KorvaleUtils())
            .StaticProperty("gameItemsCache", () => KorvaleUtils.gameItemsCache, v => KorvaleUtils.gameItemsCache = v),
    ];
}
