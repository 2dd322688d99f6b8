namespace Engine;

/// <summary>The root objects of one engine runtime, in hierarchy order, and the searches over them.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    public string name { get; set; } = "Main";

    public int rootCount => roots.Count;

    /// <summary>The root objects in order, objects kept across loads included.</summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Every object at any depth in hierarchy order; only those active in the hierarchy unless asked.</summary>
    public IEnumerable<GameObject> EnumerateObjects(bool includeInactive = false)
    {
        foreach (GameObject root in roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            foreach (GameObject go in root.EnumerateTree(includeInactive)) yield return go;
        }
    }

    internal IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class =>
        EnumerateObjects(includeInactive).SelectMany(go => go.ComponentList.ToArray()).OfType<T>();

    internal GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.Contains('/'))
            return EnumerateObjects().FirstOrDefault(go => go.name == path);

        bool pinnedToRoot = path.StartsWith('/');
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        IEnumerable<GameObject> starts = pinnedToRoot ? roots.ToArray() : EnumerateObjects();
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
        foreach (GameObject root in roots.ToArray())
            if (!root.KeptAcrossLoads) EngineObject.DestroyImmediate(root);
    }
}
