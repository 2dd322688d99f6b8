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
    private readonly Dictionary<Camera, CameraDrawItem> _cameraItems = [];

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
            drawn.Add(CameraItem(camera));
            int count = CollectSorted(camera);
            for (int i = 0; i < count; i++) drawn.Add(_entries[i].Item);
            Array.Clear(_entries, 0, count);
        }
        _cameras.Clear();
        _renderers.Clear();
    }

    // A camera that did not change hands over the item it made before; items are never written once handed over.
    private CameraDrawItem CameraItem(Camera camera)
    {
        var viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;
        var pixelRect = camera.pixelRect;
        if (_cameraItems.TryGetValue(camera, out var last) && last.viewProjection.Equals(viewProjection) && last.pixelRect.Equals(pixelRect)
            && last.clearFlags == camera.clearFlags && last.backgroundColor.Equals(camera.backgroundColor))
            return last;
        var item = new CameraDrawItem
        {
            camera = camera,
            viewProjection = viewProjection,
            pixelRect = pixelRect,
            clearFlags = camera.clearFlags,
            backgroundColor = camera.backgroundColor,
        };
        if (_cameraItems.Count > 16) _cameraItems.Clear(); // cameras come and go; keep only recent ones
        _cameraItems[camera] = item;
        return item;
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
        // Most frames hand over the renderers in the order of the frame before, often already sorted.
        if (!IsSorted(count)) Array.Sort(_entries, 0, count, SortEntry.Comparer);
        return count;
    }

    private bool IsSorted(int count)
    {
        for (int i = 1; i < count; i++)
            if (SortEntry.Comparer.Compare(_entries[i - 1], _entries[i]) > 0) return false;
        return true;
    }

    /// <summary>
    /// The enabled cameras in drawing order and the enabled renderers in hierarchy order, from the scene's kept
    /// lists: the scene is walked again only after its structure changed.
    /// </summary>
    private void FindCamerasAndRenderers(Scene scene)
    {
        _lastLayerId = int.MinValue;
        foreach (var camera in scene.ActiveComponents<Camera>())
            if (camera.isActiveAndEnabled) _cameras.Add(camera);
        foreach (var renderer in scene.ActiveComponents<Renderer>())
            if (renderer.enabled) _renderers.Add((renderer, SortingLayerValue(renderer.sortingLayerID)));

        // Few cameras: an insertion sort by depth that keeps the hierarchy order of equal depths.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            int j = i - 1;
            for (; j >= 0 && _cameras[j].depth > camera.depth; j--) _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = camera;
        }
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
