namespace Engine.UI;

/// <summary>
/// Runs the layout of a canvas once per frame before it is drawn or hit: layout groups compute their sizes from
/// their children (deepest first), then fitters and groups set rectangles (outermost first), widths before
/// heights, since wrapped text is as tall as it is narrow. Only enabled layout groups and size fitters are
/// visited; they enrol themselves with the runtime's rebuilder.
/// </summary>
public sealed class LayoutRebuilder : IEngineService
{
    private readonly List<Behaviour> _controllers = [];
    private readonly List<(int Depth, Behaviour Controller)> _ordered = [];

    internal static LayoutRebuilder Current => EngineRuntime.Current.GetService<LayoutRebuilder>();

    public void Attach(EngineRuntime runtime) { }

    internal void Enrol(Behaviour controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    internal void Leave(Behaviour controller) => _controllers.Remove(controller);

    /// <summary>Lays out everything below <paramref name="root"/>.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Current.Rebuild(root);

    internal void Rebuild(Transform root)
    {
        _ordered.Clear();
        foreach (var controller in _controllers)
        {
            if (controller.IsDestroyed || !controller.isActiveAndEnabled) continue;
            int depth = DepthBelow(controller.transform, root);
            // A fitter sets its own size before the group beside it lays out inside that size.
            if (depth >= 0) _ordered.Add((depth * 2 + (controller is ContentSizeFitter ? 0 : 1), controller));
        }
        if (_ordered.Count == 0) return;
        _ordered.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = _ordered.Count - 1; i >= 0; i--)
                if (_ordered[i].Controller is ILayoutElement element)
                {
                    if (axis == 0) element.CalculateLayoutInputHorizontal();
                    else element.CalculateLayoutInputVertical();
                }
            foreach (var (_, controller) in _ordered)
            {
                var c = (ILayoutController)controller;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
    }

    /// <summary>How many levels below <paramref name="root"/> the transform sits, or -1 outside it.</summary>
    private static int DepthBelow(Transform t, Transform root)
    {
        int depth = 0;
        for (Transform? p = t; p != null; p = p.parent, depth++)
            if (p == root) return depth;
        return -1;
    }
}
