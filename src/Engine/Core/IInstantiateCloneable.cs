namespace Engine;

/// <summary>
/// A field value that copies itself when its component is cloned by <see cref="EngineObject.Instantiate{T}(T)"/>
/// (for example an event that copies its persistent listeners but not its run-time ones).
/// </summary>
public interface IInstantiateCloneable
{
    /// <summary>The copy for the clone; <paramref name="context"/> maps references into the cloned tree.</summary>
    object CloneForInstantiate(CloneContext context);
}
