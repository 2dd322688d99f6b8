namespace Engine.UI;

/// <summary>
/// A rectangle drawn with a sprite, or with plain colour when it has none: stretched (simple), nine-sliced
/// (corners keep their size) or filled (only a fraction shown, cut horizontally, vertically or radially).
/// A sprite of 100 pixels per unit shows one sprite pixel per UI unit (the canvas's reference pixels per unit).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    /// <summary>Fill origins of the horizontal and vertical methods (radial methods count their edges 0 to 3).</summary>
    public enum OriginHorizontal { Left, Right }

    public enum OriginVertical { Bottom, Top }

    /// <summary>The sprite drawn; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;

    // Stored under its own name: object templates keep "type" for the component's type name.
    [SerializeField]
    Type imageType = Type.Simple;

    public Type type
    {
        get => imageType;
        set => imageType = value;
    }

    public FillMethod fillMethod = FillMethod.Radial360;

    float fillAmountValue = 1f;

    /// <summary>Fraction shown when filled, 0 to 1.</summary>
    [SerializeField]
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Mathf.Clamp01(value);
    }

    public int fillOrigin;

    public bool fillClockwise = true;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    public bool fillCenter = true;

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit against the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return sprite == null || reference <= 0f ? 1f : sprite.pixelsPerUnit / reference;
        }
    }

    // As a layout element: the sprite's size is preferred; nothing else is asked.
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => sprite == null ? 0 : sprite.rect.width / pixelsPerUnit;
    public float preferredHeight => sprite == null ? 0 : sprite.rect.height / pixelsPerUnit;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels (at the sprite's pixels per unit).</summary>
    public override void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = sprite.rect.size / pixelsPerUnit;
    }

    protected override void Populate(List<UIDrawItem> items, DrawContext context)
    {
        Rect r = context.screenRect;
        Rect uv = SpriteUv();
        if (preserveAspect && sprite != null && type is Type.Simple or Type.Filled) r = FitAspect(r, sprite.rect.size);
        UIRadialFill? radial = null;
        if (type == Type.Filled)
        {
            if (fillAmountValue <= 0f) return;
            if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
                (r, uv) = CutLinearFill(r, uv);
            else if (fillAmountValue < 1f)
                radial = new UIRadialFill(fillMethod, fillAmountValue, fillOrigin, fillClockwise);
        }
        items.Add(new UIImageItem
        {
            rect = r,
            color = context.color,
            clip = context.clip,
            texture = sprite?.texture,
            uv = uv,
            sliced = type == Type.Sliced && sprite != null && sprite.border.sqrMagnitude > 0f,
            border = sprite?.border ?? Vector4.zero,
            borderScale = transform.lossyScale.x / pixelsPerUnit,
            radialFill = radial,
        });
    }

    Rect SpriteUv()
    {
        if (sprite == null || sprite.texture.width == 0 || sprite.texture.height == 0) return new Rect(0f, 0f, 1f, 1f);
        Rect px = sprite.rect;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Rect(px.x / w, px.y / h, px.width / w, px.height / h);
    }

    // The largest rectangle of the sprite's aspect ratio centred in the given one.
    static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.x <= 0f || size.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float aspect = size.x / size.y;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.x - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.y - h * 0.5f, r.width, h);
    }

    // Horizontal fill from the left (origin 0) or the right (1); vertical from the bottom (0) or the top (1).
    (Rect rect, Rect uv) CutLinearFill(Rect r, Rect uv)
    {
        float f = fillAmountValue;
        bool horizontal = fillMethod == FillMethod.Horizontal;
        bool fromFar = fillOrigin == 1;
        if (horizontal)
        {
            float w = r.width * f, uw = uv.width * f;
            return fromFar
                ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height))
                : (new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height));
        }
        float h = r.height * f, uh = uv.height * f;
        return fromFar
            ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh))
            : (new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh));
    }
}
