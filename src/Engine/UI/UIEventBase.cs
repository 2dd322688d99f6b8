namespace Engine.UI;

/// <summary>
/// Shared part of the UI events: the persistent listeners that come from object templates. They run before the
/// run-time listeners and survive <c>RemoveAllListeners</c>, which only clears what code added. A cloned
/// object gets an event with the persistent listeners (aimed at the clone's own objects) and no run-time ones,
/// as if it had been built from the template again.
/// </summary>
public abstract class UIEventBase : IInstantiateCloneable
{
    readonly List<PersistentListener> persistent = [];

    public IReadOnlyList<PersistentListener> persistentListeners => persistent;

    public int GetPersistentEventCount() => persistent.Count;

    public void AddPersistentListener(PersistentListener listener) => persistent.Add(listener);

    public void RemovePersistentListener(int index) => persistent.RemoveAt(index);

    /// <summary>Number of listeners added at run time (not those of the template).</summary>
    public abstract int runtimeListenerCount { get; }

    public object CloneForInstantiate(CloneContext context)
    {
        var copy = (UIEventBase)Activator.CreateInstance(GetType())!;
        foreach (PersistentListener p in persistent)
        {
            PersistentListener c = p.Copy();
            c.target = context.Remap(p.target);
            copy.persistent.Add(c);
        }
        return copy;
    }

    protected void InvokePersistent(object?[] args)
    {
        if (persistent.Count == 0) return;
        // A snapshot, so a listener that edits the list affects the next invocation only.
        foreach (PersistentListener p in persistent.ToArray()) p.Invoke(args);
    }
}
