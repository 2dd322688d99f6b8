namespace Engine.UI;

/// <summary>Space kept free inside a rectangle's edges, in UI units.</summary>
[Serializable]
public class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int left;
    public int right;
    public int top;
    public int bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Places the object's active children (those not ignoring layout) inside its rectangle less the padding; it is
/// a layout element itself, so groups nest and size fitters can size it. Children are placed from the group's
/// top-left corner; their anchors are moved there.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly Vector2[] _total = new Vector2[3]; // per axis: min, preferred, flexible in x and y
    protected readonly List<RectTransform> rectChildren = [];

    protected override void OnEnable() => LayoutRebuilder.Current.Enrol(this);
    protected override void OnDisable() => LayoutRebuilder.Current.Leave(this);

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{gameObject.name}\" needs a RectTransform.");

    public float minWidth => _total[0].x;
    public float preferredWidth => _total[1].x;
    public float flexibleWidth => _total[2].x;
    public float minHeight => _total[0].y;
    public float preferredHeight => _total[1].y;
    public float flexibleHeight => _total[2].y;
    public int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(child))
                rectChildren.Add(child);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _total[0][axis] = min;
        _total[1][axis] = preferred;
        _total[2][axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _total[0][axis];
    protected float GetTotalPreferredSize(int axis) => _total[1][axis];
    protected float GetTotalFlexibleSize(int axis) => _total[2][axis];

    /// <summary>0 for left / upper alignment, 0.5 for centre, 1 for right / lower, along the axis.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Where a block of <paramref name="requiredSpace"/> starts inside the padding, as the alignment says.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        float available = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        float start = axis == 0 ? padding.left : padding.top;
        return start + (available - requiredSpace) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts the child <paramref name="position"/> from the group's left (or top) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, child.rect.size[axis]);

    /// <summary>Puts the child <paramref name="position"/> from the group's left (or top) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        var anchor = new Vector2(0, 1);
        if (!child.anchorMin.Equals(anchor)) child.anchorMin = anchor;
        if (!child.anchorMax.Equals(anchor)) child.anchorMax = anchor;
        var delta = child.sizeDelta;
        delta[axis] = size;
        if (!child.sizeDelta.Equals(delta)) child.sizeDelta = delta;
        var anchored = child.anchoredPosition;
        anchored[axis] = axis == 0 ? position + size * child.pivot.x : -position - size * (1 - child.pivot.y);
        if (!child.anchoredPosition.Equals(anchored)) child.anchoredPosition = anchored;
    }
}
