namespace Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle by anchors (fractions of
/// the parent's rectangle), a pivot (fraction of its own), an anchored position (pivot relative to the anchor
/// point) and a size delta (its size minus the anchors' span).
/// <para>
/// The anchored position is kept as the truth and written through to the local position, so a parent that
/// changes size carries its children along. A local position written from outside (through the transform, as
/// scripts do) is noticed at the next read and turned back into an anchored position.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left, Right, Top, Bottom }

    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 sizeDeltaValue = new(100f, 100f);
    Vector2 anchoredPositionValue;

    // The local position this rect transform last wrote; a different value means someone else moved it.
    Vector3 writtenLocalPosition;
    bool hasWritten;

    protected override void OnTransformChanged()
    {
        base.OnTransformChanged();
        UIChangeStamp.Changed();
    }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { Adopt(); anchorMinValue = value; WriteThrough(); UIChangeStamp.Changed(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { Adopt(); anchorMaxValue = value; WriteThrough(); UIChangeStamp.Changed(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { Adopt(); pivotValue = value; WriteThrough(); UIChangeStamp.Changed(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { Adopt(); sizeDeltaValue = value; WriteThrough(); UIChangeStamp.Changed(); }
    }

    public Vector2 anchoredPosition
    {
        get { Adopt(); return anchoredPositionValue; }
        set { Adopt(); anchoredPositionValue = value; WriteThrough(); UIChangeStamp.Changed(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Vector2 a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set
        {
            anchoredPosition = new Vector2(value.x, value.y);
            Vector3 lp = localPosition;
            if (lp.z != value.z) SetLocalPositionFromRect(new Vector3(lp.x, lp.y, value.z));
        }
    }

    /// <summary>The rectangle in this transform's own space, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Vector2.Scale(ParentRect().size, anchorMaxValue - anchorMinValue) + sizeDeltaValue;
            return new Rect(-pivotValue.x * size.x, -pivotValue.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDelta = sizeDeltaValue - offset;
            anchoredPosition = anchoredPositionValue + Vector2.Scale(offset, Vector2.one - pivotValue);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDelta = sizeDeltaValue + offset;
            anchoredPosition = anchoredPositionValue + Vector2.Scale(offset, pivotValue);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 delta = sizeDeltaValue;
        delta[i] = size - ParentRect().size[i] * (anchorMaxValue[i] - anchorMinValue[i]);
        sizeDelta = delta;
    }

    /// <summary>
    /// Corners in world space: bottom left, top left, top right, bottom right. For a screen-space canvas world
    /// space is screen pixels.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4 corners.", nameof(corners));
        RefreshLayout();
        Rect r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>The axis-aligned screen rectangle covered by this transform's rectangle.</summary>
    public Rect GetScreenRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float xMax = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float yMin = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float yMax = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Brings the local positions of this transform and of its rect-transform ancestors up to date with their
    /// parents' rectangles. The UI passes call it before they read world positions.
    /// </summary>
    public void RefreshLayout()
    {
        if (parent is RectTransform p) p.RefreshLayout();
        Adopt();
        WriteThrough();
    }

    /// <summary>Where, in the parent's space, an anchored position of zero puts the pivot.</summary>
    Vector2 AnchorReference()
    {
        Rect pr = ParentRect();
        Vector2 anchor = anchorMinValue + Vector2.Scale(anchorMaxValue - anchorMinValue, pivotValue);
        return new Vector2(pr.x + pr.width * anchor.x, pr.y + pr.height * anchor.y);
    }

    // A parent without a rectangle counts as an empty rectangle at its origin, so anchors have no effect there.
    Rect ParentRect() => parent is RectTransform p ? p.rect : new Rect(0f, 0f, 0f, 0f);

    // Takes over a local position that was written from outside since this transform last wrote it.
    void Adopt()
    {
        Vector3 lp = localPosition;
        if (hasWritten && lp.Equals(writtenLocalPosition)) return;
        Vector2 reference = AnchorReference();
        anchoredPositionValue = new Vector2(lp.x - reference.x, lp.y - reference.y);
        writtenLocalPosition = lp;
        hasWritten = true;
    }

    void WriteThrough()
    {
        Vector2 reference = AnchorReference();
        Vector3 lp = localPosition;
        SetLocalPositionFromRect(new Vector3(reference.x + anchoredPositionValue.x, reference.y + anchoredPositionValue.y, lp.z));
    }

    void SetLocalPositionFromRect(Vector3 value)
    {
        if (!localPosition.Equals(value)) localPosition = value;
        writtenLocalPosition = localPosition;
        hasWritten = true;
    }
}
