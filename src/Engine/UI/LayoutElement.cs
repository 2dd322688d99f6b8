namespace Engine.UI;

/// <summary>
/// What a layout group asks of a child: its minimum, preferred and flexible size per axis (negative: no
/// opinion). Several components of one object may answer; the highest <see cref="layoutPriority"/> with an
/// opinion wins.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
    /// <summary>Called before the widths are read, children first.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called before the heights are read (after widths are set), children first.</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles during the layout pass: a layout group (its children) or a size fitter (itself).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the sizes a layout group sees for this object, or takes it out of the layout.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>Layout groups skip the object and leave its rectangle alone.</summary>
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.minHeight, 0);
    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.flexibleHeight, 0);

    /// <summary>Whether a layout group should leave this object out.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var e in rect.gameObject.GetComponents<LayoutElement>())
            if (e.isActiveAndEnabled && e.ignoreLayout) return true;
        return false;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        foreach (var component in rect.gameObject.GetComponents<Component>())
        {
            if (component is not ILayoutElement e || component is Behaviour { isActiveAndEnabled: false }) continue;
            float v = read(e);
            if (v < 0) continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                value = v;
            }
            else if (e.layoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
