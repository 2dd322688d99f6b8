namespace Engine;

/// <summary>What a file inside a bundle or the built-in resources holds; written by name in the bundle index.</summary>
public enum AssetKind
{
    /// <summary>A PNG or JPEG image: a <see cref="Texture2D"/> with a <see cref="Sprite"/> sub-asset.</summary>
    Texture2D,
    AudioClip,
    TextAsset,
    Material,
    /// <summary>An object template (<c>.prefab</c>), loaded as a <see cref="GameObject"/>.</summary>
    GameObject,
    /// <summary>Skeleton data (<c>.asset</c>): JSON naming a skeleton file and an atlas.</summary>
    SkeletonDataAsset,
    AssetBundleManifest,
}

internal static class AssetKinds
{
    /// <summary>The kind a file holds by its extension, for index entries that name none and for built-in resources.</summary>
    public static AssetKind? FromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture2D,
        ".wav" or ".ogg" => AssetKind.AudioClip,
        ".txt" or ".bytes" or ".json" or ".lua" or ".atlas" or ".xml" or ".csv" => AssetKind.TextAsset,
        ".mat" => AssetKind.Material,
        ".prefab" => AssetKind.GameObject,
        ".asset" => AssetKind.SkeletonDataAsset,
        _ => null,
    };

    /// <summary>Whether a file of this kind can yield an object of <paramref name="type"/> (checked before decoding it).</summary>
    public static bool CanYield(AssetKind kind, Type type)
    {
        Type main = kind switch
        {
            AssetKind.Texture2D => typeof(Texture2D),
            AssetKind.AudioClip => typeof(AudioClip),
            AssetKind.TextAsset => typeof(TextAsset),
            AssetKind.Material => typeof(Material),
            AssetKind.GameObject => typeof(GameObject),
            AssetKind.SkeletonDataAsset => typeof(Skeleton.SkeletonDataAsset),
            _ => typeof(AssetBundleManifest),
        };
        return type.IsAssignableFrom(main) || kind == AssetKind.Texture2D && type.IsAssignableFrom(typeof(Sprite));
    }

    public static bool TryParse(string text, out AssetKind kind) => Enum.TryParse(text, ignoreCase: true, out kind);
}
