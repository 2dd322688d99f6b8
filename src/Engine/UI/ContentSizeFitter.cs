/*
 * Stays enrolled with the current LayoutRebuilder while enabled, and resizes one axis per
 * SetLayout call, using the size LayoutUtility reports for its own rectangle.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (its layout group, text or image).</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    /// <summary>
    /// Unconstrained is the zero value, so a new fitter leaves both axes alone until a mode is set.
    /// </summary>
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    protected override void OnEnable() => LayoutRebuilder.Current.Enrol(this);
    protected override void OnDisable() => LayoutRebuilder.Current.Leave(this);

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"ContentSizeFitter on \"{gameObject.name}\" needs a RectTransform.");

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// The axis, 0 for horizontal and 1 for vertical, both indexes the size vector and casts to
    /// RectTransform.Axis, so the numberings must agree.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // Differences up to 0.0001 are ignored, so rounding noise does not rewrite the rectangle:
        // 100 against 100.00005 stays.
        if (MathF.Abs(rect.rect.size[axis] - size) > 0.0001f) rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
