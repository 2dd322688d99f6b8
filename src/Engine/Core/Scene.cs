namespace Engine;

/// <summary>The root objects of one engine runtime, in hierarchy order, and the searches over them.</summary>
public sealed class Scene
{
    // In slots, so that removing a root costs the same however many there are (unloading removes them all).
    private readonly SlotList<GameObject> roots = new();
    private readonly Dictionary<Type, ComponentSearch> searches = [];

    /// <summary>
    /// Grows with every change of what the scene holds or where: objects added, removed, moved in the hierarchy
    /// or (de)activated, components added or removed. Whatever caches a search over the scene compares it, so a
    /// frame in which nothing of this changed walks nothing.
    /// </summary>
    internal long StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    public string name { get; set; } = "Main";

    public int rootCount => roots.Count;

    /// <summary>The root objects in order, objects kept across loads included.</summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        StructureChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (roots.Remove(go)) StructureChanged();
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (roots.Move(go, index)) StructureChanged();
    }

    /// <summary>Every object at any depth in hierarchy order; only those active in the hierarchy unless asked.</summary>
    public IEnumerable<GameObject> EnumerateObjects(bool includeInactive = false)
    {
        foreach (GameObject root in GetRootGameObjects())
        {
            if (root.IsDestroyed) continue;
            foreach (GameObject go in root.EnumerateTree(includeInactive)) yield return go;
        }
    }

    internal IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class =>
        includeInactive
            ? EnumerateObjects(includeInactive).SelectMany(go => go.ComponentList.ToArray()).OfType<T>()
            : ActiveComponents<T>();

    /// <summary>
    /// The components of type T on objects active in the hierarchy, in hierarchy order, enabled or not. The list
    /// is kept until the scene's structure changes and must not be changed by the caller; iterate it before
    /// changing the scene, or copy it.
    /// </summary>
    internal List<T> ActiveComponents<T>() where T : class
    {
        if (!searches.TryGetValue(typeof(T), out ComponentSearch? search))
            searches[typeof(T)] = search = new ComponentSearch<T>();
        var typed = (ComponentSearch<T>)search;
        if (typed.Version != StructureVersion || !typed.Filled)
        {
            typed.Found.Clear();
            foreach (GameObject root in roots)
            {
                if (root.IsDestroyed || !root.activeSelf) continue;
                Collect(root, typed.Found);
            }
            typed.Version = StructureVersion;
            typed.Filled = true;
        }
        return typed.Found;
    }

    private static void Collect<T>(GameObject go, List<T> found) where T : class
    {
        foreach (Component c in go.ComponentList)
            if (c is T match) found.Add(match);
        foreach (Transform child in go.transform.Children)
            if (child.gameObject.activeSelf) Collect(child.gameObject, found);
    }

    private abstract class ComponentSearch
    {
        public long Version;
        public bool Filled;
    }

    private sealed class ComponentSearch<T> : ComponentSearch where T : class
    {
        public readonly List<T> Found = [];
    }

    internal GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.Contains('/'))
            return EnumerateObjects().FirstOrDefault(go => go.name == path);

        bool pinnedToRoot = path.StartsWith('/');
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        IEnumerable<GameObject> starts = pinnedToRoot ? GetRootGameObjects() : EnumerateObjects();
        foreach (GameObject start in starts)
        {
            if (start.IsDestroyed || !start.activeInHierarchy || start.name != parts[0]) continue;
            Transform? t = start.transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    internal IEnumerable<GameObject> FindWithTag(string tag) => EnumerateObjects().Where(go => go.CompareTag(tag));

    /// <summary>
    /// Ends the current scene the way loading another one does: every root object not kept across loads is
    /// destroyed at once.
    /// </summary>
    public void UnloadObjects()
    {
        foreach (GameObject root in GetRootGameObjects())
            if (!root.KeptAcrossLoads) EngineObject.DestroyImmediate(root);
    }
}
