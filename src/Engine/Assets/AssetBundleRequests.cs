namespace Engine;

/// <summary>A bundle load that completes in a later frame; <see cref="assetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : DeferredLoad<AssetBundle>
{
    internal AssetBundleCreateRequest(Func<AssetBundle?> load) : base(load) { }

    public AssetBundle? assetBundle => Result;
}

/// <summary>An asset load from a bundle that completes in a later frame; <see cref="asset"/> is null when not found.</summary>
public sealed class AssetBundleRequest : DeferredLoad<EngineObject>
{
    internal AssetBundleRequest(Func<EngineObject?> load) : base(load) { }

    public EngineObject? asset => Result;
    public EngineObject[] allAssets => Result is null ? [] : [Result];
}
