namespace Engine;

/// <summary>
/// The named sorting layers, drawn in the order they are listed; "Default" (id 0) always exists. A renderer on an
/// unknown layer sorts with "Default".
/// </summary>
public readonly struct SortingLayer
{
    private static readonly List<(string Name, int Id)> Layers = [("Default", 0)];
    private static readonly Lock LayersLock = new();

    private SortingLayer(string name, int id)
    {
        this.name = name;
        this.id = id;
    }

    public string name { get; }
    public int id { get; }
    public int value => GetLayerValueFromID(id);

    public static SortingLayer[] layers
    {
        get { lock (LayersLock) return Layers.Select(l => new SortingLayer(l.Name, l.Id)).ToArray(); }
    }

    /// <summary>Appends a layer drawn above all existing ones and returns its id (the existing id if the name is taken).</summary>
    public static int Add(string layerName)
    {
        lock (LayersLock)
        {
            foreach (var l in Layers) if (l.Name == layerName) return l.Id;
            int id = Layers.Max(l => l.Id) + 1;
            Layers.Add((layerName, id));
            return id;
        }
    }

    public static int NameToID(string layerName)
    {
        lock (LayersLock) return Layers.Find(l => l.Name == layerName) is { Name: not null } found ? found.Id : 0;
    }

    public static string IDToName(int id)
    {
        lock (LayersLock) return Layers.Find(l => l.Id == id).Name ?? "";
    }

    public static bool IsValid(int id)
    {
        lock (LayersLock) return Layers.Exists(l => l.Id == id);
    }

    /// <summary>The layer's place in the drawing order (0 for the first listed layer).</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (LayersLock)
        {
            // A plain loop: the render pass asks every frame, and a lambda over the id would allocate each time.
            int defaultIndex = -1;
            for (int i = 0; i < Layers.Count; i++)
            {
                if (Layers[i].Id == id) return i;
                if (Layers[i].Id == 0) defaultIndex = i;
            }
            return defaultIndex;
        }
    }

    public static int GetLayerValueFromName(string layerName) => GetLayerValueFromID(NameToID(layerName));
}
