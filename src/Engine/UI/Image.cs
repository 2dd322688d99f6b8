namespace Engine.UI;

/// <summary>
/// A rectangle drawn with a sprite, or with plain colour when it has none: stretched (simple), nine-sliced
/// (corners keep their size) or filled (only a fraction shown, cut horizontally, vertically or radially).
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    /// <summary>Fill origins of the horizontal and vertical methods (radial methods count their edges 0 to 3).</summary>
    public enum OriginHorizontal { Left, Right }

    public enum OriginVertical { Bottom, Top }

    public Type type = Type.Simple;

    public FillMethod fillMethod = FillMethod.Radial360;

    float fillAmountValue = 1f;

    /// <summary>Fraction shown when filled, 0 to 1.</summary>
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

    protected override void Populate(List<UIDrawItem> items, DrawContext context)
    {
        Rect r = context.screenRect;
        Rect uv = new(0f, 0f, 1f, 1f);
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
            uv = uv,
            sliced = type == Type.Sliced,
            radialFill = radial,
        });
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
