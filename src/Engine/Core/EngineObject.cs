namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. Scripts see it as "Object".
/// A destroyed object stays a valid reference whose <see cref="IsDestroyed"/> is true; engine calls on it throw
/// <see cref="MissingReferenceException"/>. Its truth value (<c>if (obj)</c>) is false once destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int lastInstanceId;

    private int instanceId = Interlocked.Increment(ref lastInstanceId);
    private string objectName = "";

    /// <summary>The object's name; for components, the name of their game object.</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame for <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; private set; }

    public int GetInstanceID() => instanceId;

    /// <summary>Set when destruction begins, so a destroy call made from OnDisable or OnDestroy does not run it twice.</summary>
    internal bool DestroyStarted { get; set; }

    /// <summary>The name used in messages; safe to read on a destroyed object.</summary>
    internal virtual string DisplayName => objectName;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{DisplayName} ({GetType().Name})";

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw MissingReferenceException.For(this);
    }

    /// <summary>Marks the object destroyed and lets it release what it holds; called once.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        try { ReleaseResources(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Called once when the object is destroyed; assets free their data here.</summary>
    protected virtual void ReleaseResources() { }

    /// <summary>
    /// A copy of this object for <see cref="Instantiate{T}(T)"/> of something that is not a scene object:
    /// fields are copied member-wise (lists, arrays and serialisable records deeply).
    /// </summary>
    protected virtual EngineObject CloneObject() => ObjectCloner.CloneStandalone(this);

    internal EngineObject ShallowCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref lastInstanceId);
        copy.IsDestroyed = false;
        copy.DestroyStarted = false;
        return copy;
    }

    // ---- creation and destruction -------------------------------------------------------------------------

    /// <summary>
    /// Clones an object. A game object (or a component, meaning its game object) is cloned with its whole tree and
    /// every component's state; references between objects inside the tree point into the clone. The clone's root
    /// keeps the original's world position and rotation, has no parent and is named "name(Clone)".
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Clone(original, new CloneTarget(null, false, null, null));

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's local position, rotation and scale.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Clone(original, new CloneTarget(parent, false, null, null));

    /// <summary>Clones under <paramref name="parent"/>; in world space the clone keeps the original's world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        Clone(original, new CloneTarget(parent, instantiateInWorldSpace, null, null));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Clone(original, new CloneTarget(null, true, position, rotation));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Clone(original, new CloneTarget(parent, true, position, rotation));

    private static T Clone<T>(T original, CloneTarget target) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original, nameof(original));
        original.ThrowIfDestroyed();
        target.Parent?.ThrowIfDestroyed();
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.CloneTree(go, target),
            Component c => (T)(EngineObject)ObjectCloner.CloneTree(c.gameObject, target, c),
            _ => (T)CloneStandaloneNamed(original),
        };
    }

    private static EngineObject CloneStandaloneNamed(EngineObject original)
    {
        EngineObject copy = original.CloneObject();
        copy.name = original.name + "(Clone)";
        return copy;
    }

    /// <summary>
    /// Destroys the object at the end of the current frame (or after <paramref name="t"/> seconds of scaled time).
    /// Destroying a game object destroys its children and components; a null or already destroyed object is ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        RuntimeOf(obj).ScheduleDestroy(obj, t);
    }

    /// <summary>Destroys the object at once, running <c>OnDisable</c> and <c>OnDestroy</c> before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets = false)
    {
        _ = allowDestroyingAssets;
        if (obj is null || obj.IsDestroyed) return;
        RuntimeOf(obj).DestroyNow(obj);
    }

    /// <summary>Keeps a root game object (or a component's root object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ThrowIfDestroyed();
        GameObject? go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects; '{go.name}' has a parent, so its root '{go.transform.root.name}' is kept instead.");
            go = go.transform.root.gameObject;
        }
        go.KeptAcrossLoads = true;
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Current.Scene.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of type T on active objects (or on all objects), in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Current.Scene.FindComponents<T>(includeInactive).ToArray();

    private static EngineRuntime RuntimeOf(EngineObject obj) => obj switch
    {
        GameObject go => go.Runtime,
        Component { Owner: { } owner } => owner.Runtime,
        _ => EngineRuntime.Current,
    };
}

/// <summary>Where <see cref="EngineObject.Instantiate{T}(T)"/> places a clone.</summary>
internal readonly record struct CloneTarget(Transform? Parent, bool WorldSpace, Vector3? Position, Quaternion? Rotation);
