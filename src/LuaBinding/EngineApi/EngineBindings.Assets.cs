/*
 * Builds the bindings through which scripts load and inspect assets. Most members are typed
 * lambdas whose arguments and results the class builder handles. The two synchronous loads,
 * Resources.Load and AssetBundle.LoadAsset, work on the Lua stack themselves: PathArg reads the
 * path, KindArg turns an optional script name into a host type, and PushLoaded returns the asset.
 */
using Engine;
using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.EngineApi;

/// <summary>
/// Assets as scripts see them: built-in resources, asset bundles with their manifest, text assets and the
/// asynchronous operations that load them (each can be waited on with <c>Yield(op)</c>). A load of a given kind
/// names the kind by its script name: <c>Resources.Load("ui/icon", "Sprite")</c>.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// The asynchronous loads take no kind: Resources.LoadAsync asks for EngineObject and
    /// LoadAssetAsync passes only the name. Their request classes derive from AsyncOperation, so
    /// isDone, progress and completed are declared once, on that base.
    /// </summary>
    private static LuaClassBinding[] AssetClasses() =>
    [
        new LuaClass<TextAsset>("TextAsset").Base<EngineObject>()
            .Constructor((string text) => new TextAsset(text))
            .ReadOnly("text", (TextAsset t) => t.text)
            .ReadOnly("bytes", (TextAsset t) => t.bytes),

        new LuaClass<AsyncOperation>("AsyncOperation")
            .CallbackType<Action<AsyncOperation>>("Completed", cb => op => cb.Invoke(op))
            .ReadOnly("isDone", (AsyncOperation o) => o.isDone)
            .ReadOnly("progress", (AsyncOperation o) => o.progress)
            .Property("priority", (AsyncOperation o) => o.priority, (o, v) => o.priority = v)
            .EventField<AsyncOperation, Action<AsyncOperation>>("completed", (o, d) => o.completed += d, (o, d) => o.completed -= d),

        new LuaClass<ResourceRequest>("ResourceRequest").Base<AsyncOperation>()
            .ReadOnly("asset", (ResourceRequest r) => r.asset),
        new LuaClass<AssetBundleRequest>("AssetBundleRequest").Base<AsyncOperation>()
            .ReadOnly("asset", (AssetBundleRequest r) => r.asset)
            .ReadOnly("allAssets", (AssetBundleRequest r) => r.allAssets),
        new LuaClass<AssetBundleCreateRequest>("AssetBundleCreateRequest").Base<AsyncOperation>()
            .ReadOnly("assetBundle", (AssetBundleCreateRequest r) => r.assetBundle),

        LuaClass<LuaStatic>.Static(typeof(Resources), "Resources")
            .RawFunction("Load", (state, L) => PushLoaded(state, L, Resources.Load(PathArg(L, 1), KindArg(state, L, 2, "Resources.Load"))))
            .Function("LoadAsync", (string path) => Resources.LoadAsync(path, typeof(EngineObject)))
            .Function("UnloadUnusedAssets", () => Resources.UnloadUnusedAssets())
            .Function("UnloadAsset", (EngineObject asset) => Resources.UnloadAsset(asset)),

        new LuaClass<AssetBundle>("AssetBundle").Base<EngineObject>()
            .Function("LoadFromFile", (string path) => AssetBundle.LoadFromFile(path))
            .Function("LoadFromMemory", (byte[] binary) => AssetBundle.LoadFromMemory(binary))
            .Function("LoadFromFileAsync", (string path) => AssetBundle.LoadFromFileAsync(path))
            .Function("LoadFromMemoryAsync", (byte[] binary) => AssetBundle.LoadFromMemoryAsync(binary))
            .Function("UnloadAllAssetBundles", (bool unloadAllObjects) => AssetBundle.UnloadAllAssetBundles(unloadAllObjects))
            .Method("Contains", (AssetBundle b, string name) => b.Contains(name))
            .Method("GetAllAssetNames", (AssetBundle b) => b.GetAllAssetNames())
            .RawMethod("LoadAsset", (state, L) =>
            {
                // Self occupies argument 1 here, so the path is argument 2 and the kind argument
                // 3, each one further along than in the static Resources.Load.
                var bundle = LuaMarshal.Self<AssetBundle>(state, L);
                return PushLoaded(state, L, bundle.LoadAsset(PathArg(L, 2), KindArg(state, L, 3, "AssetBundle.LoadAsset")));
            })
            .Method("LoadAssetAsync", (AssetBundle b, string name) => b.LoadAssetAsync(name))
            .Method("Unload", (AssetBundle b, bool unloadAllLoadedObjects) => b.Unload(unloadAllLoadedObjects)),

        new LuaClass<AssetBundleManifest>("AssetBundleManifest").Base<EngineObject>()
            .Method("GetAllAssetBundles", (AssetBundleManifest m) => m.GetAllAssetBundles())
            .Method("GetAllAssetBundlesWithVariant", (AssetBundleManifest m) => m.GetAllAssetBundlesWithVariant())
            .Method("GetAllDependencies", (AssetBundleManifest m, string bundle) => m.GetAllDependencies(bundle))
            .Method("GetDirectDependencies", (AssetBundleManifest m, string bundle) => m.GetDirectDependencies(bundle))
            .Method("GetAssetBundleHash", (AssetBundleManifest m, string bundle) => m.GetAssetBundleHash(bundle)),
    ];

    /// <summary>
    /// A path is required: where ToStringArg yields null, the script gets an error naming the
    /// expected type and the argument's position.
    /// </summary>
    private static string PathArg(nint L, int index) => LuaMarshal.ToStringArg(L, index) ?? throw LuaMarshal.Expected("string", L, index);

    /// <summary>The asset kind named at <paramref name="index"/> by a bound class's script name; any asset when absent.</summary>
    private static Type KindArg(LuaState state, nint L, int index, string where)
    {
        // An omitted argument and an explicit nil both mean "no filter", so Load("ui/icon") and
        // Load("ui/icon", nil) ask for the same thing.
        if (LuaStack.TypeOf(L, index) is LuaType.Nil or LuaType.None) return typeof(EngineObject);
        // Absence was settled above, so a null here means a value of the wrong type, which is an
        // error and not a request for any asset.
        var name = LuaMarshal.ToStringArg(L, index) ?? throw LuaMarshal.Expected("string (an asset kind such as \"Sprite\")", L, index);
        // The lookup goes by the name given at binding, not the host type's name, and uses this
        // state's classes; the error starts with the calling function's name.
        var binding = state.Classes.FindByScriptName(name)
            ?? throw new LuaException($"{where}: no bound class is named '{name}'; name the kind as scripts do, for example \"Sprite\"");
        // Being bound is not enough, since enums and static classes are bound as well.
        // EngineObject itself and its subclasses pass, so the loaders only get a type they can
        // return as an EngineObject.
        if (!typeof(EngineObject).IsAssignableFrom(binding.Type)) throw new LuaException($"{where}: {name} is not an asset kind");
        return binding.Type;
    }

    /// <summary>
    /// Both loads end here. A null asset is handed on as it is, and the count of one result is
    /// reported either way.
    /// </summary>
    private static int PushLoaded(LuaState state, nint L, EngineObject? asset)
    {
        // The value is pushed before the count is returned, because Lua takes that many results
        // from the top of the stack.
        LuaMarshal.PushObject(state, L, asset);
        return 1;
    }
}
