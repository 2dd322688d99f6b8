namespace Engine;

/// <summary>Maps references from an original tree to its clone while <see cref="EngineObject.Instantiate{T}(T)"/> copies fields.</summary>
public abstract class CloneContext
{
    /// <summary>The clone of an object inside the cloned tree; any other object (an asset, an outside object) as it is.</summary>
    public abstract T? Remap<T>(T? original) where T : EngineObject;

    /// <summary>A field value as the clone gets it: references remapped, collections and serialisable records copied.</summary>
    public abstract object? CloneValue(object? value);
}
