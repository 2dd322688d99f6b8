namespace Engine;

/// <summary>The objects one asset file turned into: the main object and, for images, the sprite sub-asset.</summary>
internal sealed record LoadedAsset(EngineObject Main, EngineObject? Sub = null)
{
    /// <summary>The object of the requested type, the main one first.</summary>
    public EngineObject? Find(Type type)
    {
        if (type.IsInstanceOfType(Main) && !Main.IsDestroyed) return Main;
        if (Sub is not null && type.IsInstanceOfType(Sub) && !Sub.IsDestroyed) return Sub;
        return null;
    }

    public IEnumerable<EngineObject> All => Sub is null ? [Main] : [Main, Sub];
}
