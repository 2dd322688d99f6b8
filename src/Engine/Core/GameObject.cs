namespace Engine;

/// <summary>
/// A named object of the scene with a <see cref="Transform"/> and components. A new game object is active and
/// placed at the root of the current engine runtime's scene.
/// </summary>
public sealed class GameObject : EngineObject, ISlotted
{
    // Room for the transform and one more: most objects carry one component besides their transform.
    private readonly List<Component> components = new(2);
    private Transform transformComponent;
    private string tagValue = "Untagged";
    private int layerValue;
    private bool activeSelfValue = true;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, EngineRuntime.Current, addToScene: true) { }

    /// <summary>A game object with the given components added in order (a transform type replaces the transform).</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type type in components) AddComponent(type);
    }

    private GameObject(string name, EngineRuntime runtime, bool addToScene)
    {
        this.name = name;
        Runtime = runtime;
        transformComponent = new Transform { Owner = this };
        components.Add(transformComponent);
        if (addToScene) runtime.Scene.AddRoot(this);
    }

    /// <summary>A detached game object for the cloner: its transform is set by <see cref="SetClonedTransform"/>.</summary>
    internal static GameObject CreateDetached(string name, EngineRuntime runtime) => new(name, runtime, addToScene: false);

    internal EngineRuntime Runtime { get; }

    // Where the scene keeps this object among its roots; -1 while it is not a root.
    private int rootSlot = -1;
    int ISlotted.Slot { get => rootSlot; set => rootSlot = value; }

    /// <summary>Kept across scene loads (<see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    internal bool KeptAcrossLoads { get; set; }

    internal List<Component> ComponentList => components;

    public GameObject gameObject => this;

    public Transform transform
    {
        get { ThrowIfDestroyed(); return transformComponent; }
    }

    public string tag
    {
        get => tagValue;
        set { ThrowIfDestroyed(); tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    }

    /// <summary>The layer, 0..31; 0 is "Default".</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            ThrowIfDestroyed();
            if (value < 0 || value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of '{name}' is outside 0..31.");
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (Transform? t = transformComponent; t is not null; t = t.parent)
                if (!t.gameObject.activeSelfValue) return false;
            return true;
        }
    }

    /// <summary>Whether this object was kept across scene loads.</summary>
    public bool IsKeptAcrossLoads => KeptAcrossLoads;

    public bool CompareTag(string tagName) => tagValue == tagName;

    /// <summary>
    /// Activates or deactivates the object. Becoming active in the hierarchy runs <c>Awake</c> (first time) and
    /// <c>OnEnable</c> of the behaviours below; becoming inactive runs <c>OnDisable</c> and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelfValue == value) return;
        bool wasActive = activeInHierarchy;
        activeSelfValue = value;
        Runtime.Scene.StructureChanged();
        Runtime.Lifecycle.HierarchyActivityChanged(this, wasActive);
    }

    internal void SetActiveQuietly(bool value)
    {
        activeSelfValue = value;
        Runtime.Scene.StructureChanged();
    }

    // ---- components -----------------------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. On an active object a behaviour's <c>Awake</c> and <c>OnEnable</c> run before this returns.
    /// Adding a transform type (such as a rect transform) replaces the object's transform.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"Cannot add {componentType.FullName} to '{name}': it is not a concrete component type.", nameof(componentType));
        Component component;
        try { component = (Component)Activator.CreateInstance(componentType)!; }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"Cannot add {componentType.FullName} to '{name}': it has no public parameterless constructor.", nameof(componentType));
        }
        return AttachComponent(component);
    }

    private Component AttachComponent(Component component)
    {
        ThrowIfDestroyed();
        if (component is Transform replacement)
        {
            if (transformComponent.GetType() == replacement.GetType()) return transformComponent;
            ReplaceTransform(replacement);
            return replacement;
        }
        foreach (Type required in RequiredTransformsOf(component.GetType()))
        {
            if (!required.IsInstanceOfType(transformComponent))
                ReplaceTransform((Transform)Activator.CreateInstance(required)!);
        }
        component.Owner = this;
        components.Add(component);
        Runtime.Scene.StructureChanged();
        if (component is Behaviour behaviour && activeInHierarchy) Runtime.Lifecycle.Activate(behaviour);
        return component;
    }

    // The kinds of transform a component type requires, read once per type: reading the attributes makes new
    // instances on every call, which a scene built of thousands of objects paid for each component it added.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> RequiredTransforms = new();

    private static Type[] RequiredTransformsOf(Type componentType) => RequiredTransforms.GetOrAdd(componentType, static type =>
        type.GetCustomAttributes(typeof(RequireComponent), inherit: true).Cast<RequireComponent>()
            .Select(required => required.ComponentType).Where(typeof(Transform).IsAssignableFrom).ToArray());

    private void ReplaceTransform(Transform replacement)
    {
        Transform old = transformComponent;
        replacement.Owner = this;
        old.HandOverTo(replacement);
        components[0] = replacement;
        transformComponent = replacement;
        Runtime.Scene.StructureChanged();
        old.MarkDestroyed();
    }

    internal void SetClonedTransform(Transform cloned)
    {
        cloned.Owner = this;
        components[0] = cloned;
        transformComponent = cloned;
        Runtime.Scene.StructureChanged();
    }

    internal void AddClonedComponent(Component cloned)
    {
        cloned.Owner = this;
        components.Add(cloned);
        Runtime.Scene.StructureChanged();
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component)) Runtime.Scene.StructureChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
            if (c is T match) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first component whose type name (short or full) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
        {
            for (Type? t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        return components.OfType<T>().ToArray();
    }

    public Component[] GetComponents(Type type)
    {
        ThrowIfDestroyed();
        return components.Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>The first T on this object or below it (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateTree(includeInactive).SelectMany(go => go.components).OfType<T>().FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateTree(includeInactive).SelectMany(go => go.components).OfType<T>().ToArray();

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (Transform? t = transformComponent; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant in depth-first order; inactive subtrees only when asked.</summary>
    internal IEnumerable<GameObject> EnumerateTree(bool includeInactive)
    {
        ThrowIfDestroyed();
        if (!includeInactive && !activeInHierarchy) yield break;
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            GameObject go = stack.Pop();
            yield return go;
            SlotList<Transform> children = go.transformComponent.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                GameObject child = children[i].gameObject;
                if (includeInactive || child.activeSelfValue) stack.Push(child);
            }
        }
    }

    // ---- messages -------------------------------------------------------------------------------------------

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (public or not, with no parameter or one that accepts
    /// <paramref name="value"/>) on every component of this object.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        bool received = MessageDispatcher.Send(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'.");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Like <see cref="SendMessage(string, object?, SendMessageOptions)"/> on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        bool received = false;
        foreach (GameObject go in EnumerateTree(includeInactive: false).ToArray())
            received |= MessageDispatcher.Send(go, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver below '{name}'.");
    }

    /// <summary>Like <see cref="SendMessage(string, object?, SendMessageOptions)"/> on this object and every parent.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        bool received = false;
        for (Transform? t = transformComponent; t is not null; t = t.parent)
            received |= MessageDispatcher.Send(t.gameObject, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessageUpwards {methodName} has no receiver on or above '{name}'.");
    }

    // ---- finding --------------------------------------------------------------------------------------------

    /// <summary>
    /// An active object by name, searched depth first from the scene roots; a name with "/" is a path from a
    /// root ("/" at the start pins it to a root). Null when none.
    /// </summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Scene.Find(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Scene.FindWithTag(tag).FirstOrDefault();

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.Scene.FindWithTag(tag).ToArray();
}
