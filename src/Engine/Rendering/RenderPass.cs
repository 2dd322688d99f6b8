namespace Engine;

/// <summary>
/// The world part of the frame's rendering, run at the render stage of the frame step: every enabled camera, in
/// increasing depth (then hierarchy order), draws the renderers of the layers it sees, sorted by sorting layer,
/// sorting order, then distance (farther first); renderers equal in all three keep their hierarchy order.
/// Attached to a runtime by the first camera that is enabled in it.
/// </summary>
/// <remarks>
/// It runs every frame over every renderer, so its lists are kept from frame to frame and the sort works on one
/// array of precomputed keys; with renderers that hand out the same items while unchanged, a frame allocates
/// next to nothing.
/// </remarks>
public sealed class RenderPass : IEngineService
{
    private EngineRuntime? _runtime;
    private readonly List<Camera> _cameras = [];
    private readonly List<(Renderer Renderer, int SortingLayer)> _renderers = [];
    private readonly List<WorldDrawItem> _collected = [];
    private SortEntry[] _entries = new SortEntry[256];
    private readonly List<DrawItem> _drawn = [];

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FrameStage.Render, Draw, order: 0);
    }

    private void Draw()
    {
        if (_runtime is null) return;
        Collect(_runtime.Scene, _drawn);
        var backend = _runtime.RenderBackend;
        foreach (var item in _drawn) backend.Draw(item);
        // The backend has them now; holding them here would keep old frames' items alive.
        _drawn.Clear();
    }

    /// <summary>The frame's world draw items of a scene, in the order the backend receives them.</summary>
    private void Collect(Scene scene, List<DrawItem> drawn)
    {
        drawn.Clear();
        FindCamerasAndRenderers(scene);
        foreach (var camera in _cameras)
        {
            drawn.Add(new CameraDrawItem
            {
                camera = camera,
                viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix,
                pixelRect = camera.pixelRect,
                clearFlags = camera.clearFlags,
                backgroundColor = camera.backgroundColor,
            });
            int count = CollectSorted(camera);
            for (int i = 0; i < count; i++) drawn.Add(_entries[i].Item);
            Array.Clear(_entries, 0, count);
        }
        _cameras.Clear();
        _renderers.Clear();
    }

    /// <summary>The camera's items, sorted, at the start of the entry array; returns how many.</summary>
    private int CollectSorted(Camera camera)
    {
        var forward = camera.transform.forward;
        var eye = camera.transform.position;
        int count = 0;
        foreach (var (renderer, sortingLayer) in _renderers)
        {
            if ((camera.cullingMask & (1 << renderer.gameObject.layer)) == 0) continue;
            float distance = Vector3.Dot(renderer.bounds.center - eye, forward);
            _collected.Clear();
            renderer.CollectDrawItems(new DrawContext(camera, distance, sortingLayer), _collected);
            foreach (var item in _collected)
            {
                if (count == _entries.Length) Array.Resize(ref _entries, count * 2);
                // The sequence number is the hierarchy order (items of one renderer keep theirs), so the
                // comparison never finds two entries equal and the unstable array sort gives a stable order.
                _entries[count] = new SortEntry(item.sortingLayer, item.sortingOrder, item.distance, count, item);
                count++;
            }
        }
        _collected.Clear();
        Array.Sort(_entries, 0, count, SortEntry.Comparer);
        return count;
    }

    /// <summary>The enabled cameras in drawing order and the enabled renderers in hierarchy order.</summary>
    private void FindCamerasAndRenderers(Scene scene)
    {
        _lastLayerId = int.MinValue;
        foreach (var root in scene.GetRootGameObjects())
            if (!root.IsDestroyed && root.activeSelf) Visit(root);

        // Few cameras: an insertion sort by depth that keeps the hierarchy order of equal depths.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            int j = i - 1;
            for (; j >= 0 && _cameras[j].depth > camera.depth; j--) _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = camera;
        }
    }

    // Depth first, children in sibling order, inactive subtrees left out: the hierarchy order.
    private void Visit(GameObject go)
    {
        foreach (var component in go.ComponentList)
        {
            if (component is Camera camera && camera.isActiveAndEnabled) _cameras.Add(camera);
            else if (component is Renderer { enabled: true } renderer) _renderers.Add((renderer, SortingLayerValue(renderer.sortingLayerID)));
        }
        foreach (var child in go.transform.Children)
            if (child.gameObject.activeSelf) Visit(child.gameObject);
    }

    // Renderers mostly share a few layers; asking the layer table once per layer per frame is enough.
    private int _lastLayerId = int.MinValue;
    private int _lastLayerValue;

    private int SortingLayerValue(int layerId)
    {
        if (layerId != _lastLayerId)
        {
            _lastLayerValue = SortingLayer.GetLayerValueFromID(layerId);
            _lastLayerId = layerId;
        }
        return _lastLayerValue;
    }

    private readonly record struct SortEntry(int SortingLayer, int SortingOrder, float Distance, int Sequence, WorldDrawItem Item)
    {
        public static readonly IComparer<SortEntry> Comparer = Comparer<SortEntry>.Create(Compare);

        private static int Compare(SortEntry a, SortEntry b)
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
