namespace Engine.UI;

/// <summary>Conversions between screen points and rect transforms of screen-space canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rect transform's own space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        rect.RefreshLayout();
        Vector3 world = new(screenPoint.x, screenPoint.y, rect.position.z);
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local);
        Rect r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }
}
