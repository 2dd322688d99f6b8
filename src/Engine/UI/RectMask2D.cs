namespace Engine.UI;

/// <summary>
/// Clips the graphics at and below its object to its rectangle, for drawing and for raycasts alike. Nested
/// masks clip to the intersection.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"RectMask2D on \"{gameObject.name}\" needs a RectTransform.");

    /// <summary>The mask's screen rectangle (UI coordinates, origin at the bottom left).</summary>
    public Rect canvasRect => rectTransform.GetScreenRect();

    public bool IsRaycastLocationValid(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);

    /// <summary>The intersection of every enabled mask at or above the transform, or null when there is none.</summary>
    internal static Rect? ClipFor(Transform start)
    {
        Rect? clip = null;
        for (Transform? t = start; t != null; t = t.parent)
            foreach (RectMask2D m in t.gameObject.GetComponents<RectMask2D>())
            {
                if (!m.isActiveAndEnabled) continue;
                Rect r = m.canvasRect;
                clip = clip is Rect c
                    ? Rect.MinMaxRect(MathF.Max(c.xMin, r.xMin), MathF.Max(c.yMin, r.yMin), MathF.Min(c.xMax, r.xMax), MathF.Min(c.yMax, r.yMax))
                    : r;
            }
        return clip;
    }
}
