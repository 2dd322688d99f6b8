namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="spacing"/> between them. With "control child size"
/// on an axis the group sets the children's sizes from their layout sizes: between minimum and preferred while
/// space is short, then sharing what is left by their flexible sizes (force-expand counts every child as at
/// least 1 flexible). Off, children keep their sizes and are only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    /// <summary>Lays the children out last to first.</summary>
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalculateAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalculateAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool ForcesExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = child.rect.size[axis];
            flexible = 0;
        }
        if (ForcesExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private void CalculateAlongAxis(int axis)
    {
        float paddingSum = axis == 0 ? padding.horizontal : padding.vertical;
        bool along = (axis == 1) == isVertical;
        float totalMin = paddingSum, totalPreferred = paddingSum, totalFlexible = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out float min, out float preferred, out float flexible);
            if (along)
            {
                float gap = i > 0 ? spacing : 0;
                totalMin += min + gap;
                totalPreferred += preferred + gap;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + paddingSum);
                totalPreferred = MathF.Max(totalPreferred, preferred + paddingSum);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = rectTransform.rect.size[axis];
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        bool along = (axis == 1) == isVertical;
        float alignment = GetAlignmentOnAxis(axis);
        if (!along)
        {
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float childSize = Controls(axis) ? Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, inner) : preferred) : child.rect.size[axis];
                float start = (axis == 0 ? padding.left : padding.top) + (inner - childSize) * alignment;
                SetChildAlongAxis(child, axis, start, childSize);
            }
            return;
        }

        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Between minimum and preferred while short of room; past preferred, the rest goes by flexible sizes.
        float towardPreferred = totalPreferred > totalMin ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 1;
        float extra = size > totalPreferred && totalFlexible > 0 ? (size - totalPreferred) / totalFlexible : 0;
        float position = axis == 0 ? padding.left : padding.top;
        if (totalFlexible == 0 && size > totalPreferred) position = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
        for (int n = 0; n < rectChildren.Count; n++)
        {
            var child = rectChildren[reverseArrangement ? rectChildren.Count - 1 - n : n];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * towardPreferred + flexible * extra;
            if (Controls(axis)) SetChildAlongAxis(child, axis, position, childSize);
            else
            {
                // An uncontrolled child keeps its size and sits aligned inside the room it was given.
                float room = childSize;
                childSize = child.rect.size[axis];
                SetChildAlongAxis(child, axis, position + (room - childSize) * alignment, childSize);
                childSize = room;
            }
            position += childSize + spacing;
        }
    }
}

/// <summary>Lays the children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Lays the children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}
