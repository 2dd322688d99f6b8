namespace Engine;

/// <summary>
/// The world part of the frame's rendering, run at the render stage of the frame step: every enabled camera, in
/// increasing depth (then hierarchy order), draws the renderers of the layers it sees, sorted by sorting layer,
/// sorting order, then distance (farther first); renderers equal in all three keep their hierarchy order.
/// Attached to a runtime by the first camera that is enabled in it.
/// </summary>
public sealed class RenderPass : IEngineService
{
    private EngineRuntime? _runtime;

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FrameStage.Render, Draw, order: 0);
    }

    private void Draw()
    {
        if (_runtime is null) return;
        foreach (var item in Collect(_runtime.Scene)) _runtime.RenderBackend.Draw(item);
    }

    /// <summary>The frame's world draw items of a scene, in the order the backend receives them.</summary>
    public static List<DrawItem> Collect(Scene scene)
    {
        var objects = scene.EnumerateObjects().ToList();
        var cameras = objects
            .SelectMany(go => go.GetComponents<Camera>())
            .Where(c => c.isActiveAndEnabled)
            .Select((camera, order) => (camera, order))
            .OrderBy(c => c.camera.depth).ThenBy(c => c.order)
            .Select(c => c.camera)
            .ToList();
        var renderers = objects.SelectMany(go => go.GetComponents<Renderer>()).Where(r => r.enabled).ToList();

        var drawn = new List<DrawItem>();
        foreach (var camera in cameras)
        {
            drawn.Add(new CameraDrawItem
            {
                camera = camera,
                viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix,
                pixelRect = camera.pixelRect,
                clearFlags = camera.clearFlags,
                backgroundColor = camera.backgroundColor,
            });
            var forward = camera.transform.forward;
            var eye = camera.transform.position;
            var items = new List<(WorldDrawItem Item, int Order)>();
            var collected = new List<WorldDrawItem>();
            for (int order = 0; order < renderers.Count; order++)
            {
                var renderer = renderers[order];
                if ((camera.cullingMask & (1 << renderer.gameObject.layer)) == 0) continue;
                float distance = Vector3.Dot(renderer.bounds.center - eye, forward);
                collected.Clear();
                renderer.CollectDrawItems(camera, collected);
                foreach (var item in collected) items.Add((item with { camera = camera, distance = distance }, order));
            }
            drawn.AddRange(items
                .OrderBy(i => i.Item.sortingLayer)
                .ThenBy(i => i.Item.sortingOrder)
                .ThenByDescending(i => i.Item.distance)
                .ThenBy(i => i.Order)
                .Select(i => i.Item));
        }
        return drawn;
    }
}
