namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a rectangle (its rect transform) and whether it takes part in
/// pointer raycasts. Widgets tint it through its <see cref="CanvasRenderer"/> and leave <see cref="color"/> to
/// the game.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether pointer raycasts can hit this graphic (and so the objects it belongs to).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{gameObject.name}\" needs a RectTransform; create the object with one.");

    public CanvasRenderer canvasRenderer => GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();

    /// <summary>The nearest enabled canvas at or above this object, or null outside any canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The colour drawn: own colour times the renderer's tint.</summary>
    public Color finalColor => color * canvasRenderer.GetColor();

    protected override void Awake()
    {
        if (GetComponent<CanvasRenderer>() == null) gameObject.AddComponent<CanvasRenderer>();
    }

    /// <summary>Whether a screen point falls inside the rectangle and inside every rect mask above it.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint)) return false;
        if (!CanvasGroup.BlocksRaycasts(transform) || !Mask.AllowsRaycast(transform, screenPoint)) return false;
        for (Transform? t = transform; t != null; t = t.parent)
            foreach (RectMask2D m in t.gameObject.GetComponents<RectMask2D>())
                if (m.isActiveAndEnabled && !m.IsRaycastLocationValid(screenPoint)) return false;
        return true;
    }

    /// <summary>Resizes to the natural size of the content, where the graphic has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Changes the renderer's tint (at once: this toolkit does not animate transitions).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color current = canvasRenderer.GetColor();
        canvasRenderer.SetColor(useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, current.a));
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => canvasRenderer.SetAlpha(alpha);

    /// <summary>Adds this graphic's draw items, unless it is culled, transparent or masked away.</summary>
    internal void AddDrawItems(List<UIDrawItem> items)
    {
        CanvasRenderer renderer = canvasRenderer;
        if (renderer.cull) return;
        Color c = finalColor;
        c.a *= CanvasGroup.AlphaFor(transform);
        if (c.a <= 0f) return;
        Rect screen = rectTransform.GetScreenRect();
        Rect? clip = RectMask2D.ClipFor(transform);
        if (clip is Rect cr && (cr.width <= 0f || cr.height <= 0f || !cr.Overlaps(screen))) return;
        if (UIModifiers.Current.masks > 0 && GetComponent<Mask>() is { isActiveAndEnabled: true, showMaskGraphic: false }) return;
        int start = items.Count;
        Populate(items, new DrawContext(screen, c, clip));
        if (items.Count == start) return;
        if (GetComponent<BaseMeshEffect>() != null)
            foreach (var effect in gameObject.GetComponents<BaseMeshEffect>())
                if (effect.isActiveAndEnabled) effect.ModifyItems(items, start, canvas?.scaleFactor ?? 1);
        if (Mask.StencilFor(transform) is { } stencil)
            for (int i = start; i < items.Count; i++) items[i] = items[i] with { stencil = stencil };
    }

    /// <summary>The items this graphic paints, fully opaque, as the shape of a <see cref="Mask"/> on its object.</summary>
    internal void CollectShape(List<UIDrawItem> items)
    {
        Rect screen = rectTransform.GetScreenRect();
        Color c = color;
        c.a = 1;
        Populate(items, new DrawContext(screen, c, RectMask2D.ClipFor(transform)));
    }

    /// <summary>Adds the items for this graphic; the context carries its screen rectangle, colour and clip.</summary>
    protected abstract void Populate(List<UIDrawItem> items, DrawContext context);

    /// <summary>The screen rectangle, colour and clip rectangle of one draw.</summary>
    protected readonly record struct DrawContext(Rect screenRect, Color color, Rect? clip);
}
