namespace Engine.UI;

/// <summary>
/// Masks the graphics below it to the shape of the graphic on its own object: where that graphic paints (its
/// texture's transparent pixels included out) children show, elsewhere not; pointers reach children only inside
/// its rectangle. Unlike <see cref="RectMask2D"/> the shape need not be a rectangle; the window draws it into the
/// stencil buffer. Masks nest: children show where every mask above them paints.
/// </summary>
public class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn as well as used as the shape.</summary>
    public bool showMaskGraphic = true;

    private int _shapeFrame = -1;
    private List<UIDrawItem>? _shape;
    private List<UIDrawItem>? _chain;

    public Graphic? graphic => GetComponent<Graphic>();

    protected override void OnEnable() => UIModifiers.Current.masks++;
    protected override void OnDisable() => UIModifiers.Current.masks--;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Mask on \"{gameObject.name}\" needs a RectTransform.");

    /// <summary>The shapes of the enabled masks above <paramref name="t"/> (not on it), outermost first; null when none.</summary>
    internal static IReadOnlyList<UIDrawItem>? StencilFor(Transform t)
    {
        if (UIModifiers.Current.masks == 0) return null;
        for (Transform? p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Mask>() is { isActiveAndEnabled: true } mask && mask.graphic is { isActiveAndEnabled: true })
                return mask.Chain();
        return null;
    }

    /// <summary>Whether pointers at the point may reach graphics below the masks above <paramref name="t"/>.</summary>
    internal static bool AllowsRaycast(Transform t, Vector2 screenPoint)
    {
        if (UIModifiers.Current.masks == 0) return true;
        for (Transform? p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Mask>() is { isActiveAndEnabled: true } mask && mask.graphic is { isActiveAndEnabled: true }
                && !RectTransformUtility.RectangleContainsScreenPoint(mask.rectTransform, screenPoint))
                return false;
        return true;
    }

    // This mask's shape after the shapes of the masks above it, made once per frame.
    private List<UIDrawItem> Chain()
    {
        if (_shapeFrame == Time.frameCount && _chain is not null) return _chain;
        _shapeFrame = Time.frameCount;
        _shape ??= [];
        _shape.Clear();
        graphic?.CollectShape(_shape);
        var outer = StencilFor(transform);
        _chain = outer is null ? _shape : [.. outer, .. _shape];
        return _chain;
    }
}
