namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point. Only graphics with <c>raycastTarget</c> on, inside
/// their rect masks and on active, enabled objects count. A nested canvas needs its own raycaster for its
/// graphics.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>Appends the hits at the pointer's position; the event system sorts them across raycasters.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas? own = canvas;
        if (own == null || !own.isActiveAndEnabled) return;
        Canvas root = own.rootCanvas;
        List<Canvas> drawOrder = UISystem.Current.RootCanvases();
        int canvasIndex = drawOrder.IndexOf(root);
        List<Graphic> graphics = root.GetGraphicsInDrawOrder();
        for (int depth = 0; depth < graphics.Count; depth++)
        {
            Graphic g = graphics[depth];
            if (!g.raycastTarget || g.canvas != own || !g.Raycast(eventData.position)) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                sortingOrder = root.sortingOrder,
                canvasIndex = canvasIndex,
                depth = depth,
                screenPosition = eventData.position,
            });
        }
    }
}
