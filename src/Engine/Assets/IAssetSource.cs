namespace Engine;

/// <summary>Where an asset came from (a bundle or the built-in resources), for resolving what it references.</summary>
internal interface IAssetSource
{
    /// <summary>For messages: "bundle \"ui\"" or "the built-in resources".</summary>
    string Description { get; }

    /// <summary>The asset at that path in this source, or null when the source does not hold it.</summary>
    EngineObject? LoadFromHere(string assetPath, Type type);
}

/// <summary>
/// Resolves an asset path written inside another asset (a material's texture, a template's sprite): first in the
/// asset's own source, then in every loaded bundle, then, for "Assets/Resources/..." paths, in the built-in resources.
/// </summary>
internal static class AssetReferences
{
    public const string ResourcesPrefix = "Assets/Resources/";

    public static EngineObject? Resolve(string assetPath, Type type, IAssetSource? from)
    {
        if (from?.LoadFromHere(assetPath, type) is { } here) return here;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (bundle.Contains(assetPath) && bundle.LoadAsset(assetPath, type) is { } found) return found;
        if (assetPath.StartsWith(ResourcesPrefix, StringComparison.OrdinalIgnoreCase))
        {
            string relative = assetPath[ResourcesPrefix.Length..];
            string withoutExtension = Path.ChangeExtension(relative, null);
            if (Resources.Load(withoutExtension, type) is { } resource) return resource;
        }
        Debug.LogWarning($"The asset \"{assetPath}\" referenced from {from?.Description ?? "a template"} was not found; the reference stays empty. Load the bundle that holds it first.");
        return null;
    }
}
