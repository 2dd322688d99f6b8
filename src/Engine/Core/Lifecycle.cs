namespace Engine;

/// <summary>
/// The lifecycle bookkeeping of one runtime: which behaviours are awake, which still wait for <c>Start</c>, the
/// activation and destruction walks, and the per-phase calls of the frame step. Main thread only.
/// </summary>
internal sealed class Lifecycle(EngineRuntime runtime)
{
    private readonly List<Behaviour> behaviours = [];
    private List<Behaviour> pendingStart = [];
    private List<Behaviour> stillPending = [];
    private readonly List<(EngineObject Target, float DueTime)> pendingDestroys = [];

    // ---- activation -----------------------------------------------------------------------------------------

    /// <summary>Awake (once) and OnEnable of a behaviour on an object that is active in the hierarchy.</summary>
    public void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Registered = true;
            behaviours.Add(b);
            pendingStart.Add(b);
            Call(b, static x => x.RunAwake());
        }
        if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        Call(b, static x => x.RunOnEnable());
    }

    public void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Call(b, static x => x.RunOnDisable());
    }

    /// <summary>Runs the activation or deactivation walk when the object's activity in the hierarchy changed.</summary>
    public void HierarchyActivityChanged(GameObject go, bool wasActive)
    {
        bool isActive = go.activeInHierarchy;
        if (isActive && !wasActive) ActivateTree(go);
        else if (!isActive && wasActive) DeactivateTree(go);
    }

    /// <summary>Awake and OnEnable for every behaviour of the subtree, object by object, depth first.</summary>
    public void ActivateTree(GameObject root)
    {
        foreach (GameObject go in root.EnumerateTree(includeInactive: false).ToArray())
        {
            foreach (Component c in go.ComponentList.ToArray())
            {
                if (!go.activeInHierarchy) break;
                if (c is Behaviour b && !b.IsDestroyed) Activate(b);
            }
        }
    }

    private void DeactivateTree(GameObject root)
    {
        foreach (GameObject go in WasActiveBelow(root))
        {
            foreach (Component c in go.ComponentList.ToArray())
            {
                if (c is not Behaviour b) continue;
                runtime.Routines.StopAll(b);
                Disable(b);
            }
        }
    }

    /// <summary>The root and the descendants that were active through it (each one active itself).</summary>
    private static List<GameObject> WasActiveBelow(GameObject root)
    {
        var result = new List<GameObject>();
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            GameObject go = stack.Pop();
            result.Add(go);
            SlotList<Transform> children = go.transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].gameObject.activeSelf) stack.Push(children[i].gameObject);
        }
        return result;
    }

    // ---- frame phases ---------------------------------------------------------------------------------------

    /// <summary><c>Start</c> of every awake, active and enabled behaviour that has not started, including ones added by a Start.</summary>
    public void RunStarts()
    {
        stillPending.Clear();
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            if (!b.Registered || b.Started) continue;
            if (!b.isActiveAndEnabled) { stillPending.Add(b); continue; }
            b.Started = true;
            Call(b, static x => x.RunStart());
        }
        (pendingStart, stillPending) = (stillPending, pendingStart);
    }

    /// <summary>Calls the action on every started, active and enabled behaviour, in the order they woke up.</summary>
    public void ForEachStarted(Action<Behaviour> call)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Registered && b.Started && b.isActiveAndEnabled) Call(b, call);
        }
    }

    /// <summary>Calls the action on every awake behaviour whose object is active (application events).</summary>
    public void ForEachAwake(Action<Behaviour> call)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Registered && !b.IsDestroyed && b.gameObject.activeInHierarchy) Call(b, call);
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    // ---- destruction ----------------------------------------------------------------------------------------

    public void ScheduleDestroy(EngineObject target, float delay) =>
        pendingDestroys.Add((target, runtime.Clock.time + MathF.Max(0f, delay)));

    /// <summary>Destroys everything that is due, including what OnDestroy calls scheduled meanwhile.</summary>
    public void RunDeferredDestroys()
    {
        for (int pass = 0; pass < 64 && pendingDestroys.Count > 0; pass++)
        {
            float now = runtime.Clock.time;
            var due = pendingDestroys.Where(p => p.DueTime <= now).Select(p => p.Target).ToList();
            if (due.Count == 0) break;
            pendingDestroys.RemoveAll(p => p.DueTime <= now);
            foreach (EngineObject target in due) DestroyNow(target);
        }
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed || target.DestroyStarted) return;
        switch (target)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t:
                Debug.LogError($"Cannot destroy the transform of '{t.name}'; destroy its game object instead.");
                break;
            case Component c: DestroyComponent(c); break;
            default: target.MarkDestroyed(); break;
        }
    }

    /// <summary>OnDisable for every enabled behaviour of the tree, then OnDestroy for every awake one, then removal.
    /// On each object the components are torn down in the reverse order of their adding: one added later may use
    /// one added before it (a game's manager that says goodbye through the network manager must find it still
    /// connected).</summary>
    private void DestroyGameObject(GameObject root)
    {
        List<GameObject> tree = root.EnumerateTree(includeInactive: true).ToList();
        foreach (GameObject go in tree)
        {
            go.DestroyStarted = true;
            foreach (Component c in go.ComponentList) c.DestroyStarted = true;
        }
        foreach (GameObject go in tree)
            foreach (Component c in LastAddedFirst(go))
                if (c is Behaviour b) { runtime.Routines.StopAll(b); Disable(b); }
        foreach (GameObject go in tree)
            foreach (Component c in LastAddedFirst(go))
                if (c is Behaviour { Awoken: true } b) Call(b, static x => x.RunOnDestroy());

        root.transform.Detach();
        foreach (GameObject go in tree)
        {
            foreach (Component c in go.ComponentList.ToArray())
            {
                if (c is Behaviour b) { runtime.Routines.StopAll(b); b.Registered = false; }
                c.MarkDestroyed();
            }
            go.MarkDestroyed();
        }
    }

    private static Component[] LastAddedFirst(GameObject go)
    {
        Component[] components = go.ComponentList.ToArray();
        Array.Reverse(components);
        return components;
    }

    private void DestroyComponent(Component c)
    {
        c.DestroyStarted = true;
        if (c is Behaviour b)
        {
            runtime.Routines.StopAll(b);
            Disable(b);
            if (b.Awoken) Call(b, static x => x.RunOnDestroy());
            runtime.Routines.StopAll(b);
            b.Registered = false;
        }
        c.Owner?.RemoveComponent(c);
        c.MarkDestroyed();
    }

    /// <summary>Drops destroyed behaviours from the lists; runs when no phase is iterating them.</summary>
    public void Compact()
    {
        behaviours.RemoveAll(static b => !b.Registered);
        pendingStart.RemoveAll(static b => !b.Registered);
    }
}
