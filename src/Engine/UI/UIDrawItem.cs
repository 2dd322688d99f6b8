namespace Engine.UI;

// What the canvases and the immediate-mode GUI hand to the render backend, in draw order, after the cameras.
// Rectangles are window pixels with the origin at the lower left (as camera viewports, the mouse position and
// a screen-space canvas count them). A clip rectangle (from rect masks) limits where the item may paint; null
// means unclipped.

/// <summary>Common part of a UI draw item.</summary>
public abstract record UIDrawItem : DrawItem
{
    /// <summary>Where the item is drawn: window pixels, origin at the lower left.</summary>
    public Rect rect { get; init; }

    /// <summary>Final colour: the graphic's colour times its canvas renderer's tint.</summary>
    public Color color { get; init; }

    /// <summary>Only the part inside this rectangle (same pixels and origin) is painted; null: no clipping.</summary>
    public Rect? clip { get; init; }

    /// <summary>
    /// Only where every one of these shapes paints (their transparent texels excluded) is the item painted; null:
    /// no shape mask. Shapes are items themselves, drawn outermost first and never shown.
    /// </summary>
    public IReadOnlyList<UIDrawItem>? stencil { get; init; }
}

/// <summary>A rectangle filled with a colour, or with part of a texture tinted by that colour.</summary>
public sealed record UIImageItem : UIDrawItem
{
    /// <summary>The texture shown; null fills the rectangle with the colour.</summary>
    public Texture? texture { get; init; }

    /// <summary>Sliced drawing: the texture's border in texture pixels (left, bottom, right, top) stays unscaled.</summary>
    public Vector4 border { get; init; }

    /// <summary>Screen pixels per texture pixel of the border when sliced.</summary>
    public float borderScale { get; init; } = 1f;

    /// <summary>The part of the texture shown, in normalised texture coordinates (origin at the bottom left).</summary>
    public Rect uv { get; init; } = new(0f, 0f, 1f, 1f);

    /// <summary>True for a sliced image: corners keep their size, edges and centre stretch.</summary>
    public bool sliced { get; init; }

    /// <summary>Radial fill to apply while drawing (linear fills are already cut into the rectangle).</summary>
    public UIRadialFill? radialFill { get; init; }
}

/// <summary>A pie-shaped part of an image: the amount shown, from which edge, and in which direction.</summary>
public sealed record UIRadialFill(Image.FillMethod method, float amount, int origin, bool clockwise);

/// <summary>A text laid out inside a rectangle.</summary>
public sealed record UITextItem : UIDrawItem
{
    public string text { get; init; } = "";
    public int fontSize { get; init; } = 14;
    public FontStyle fontStyle { get; init; }
    public TextAnchor alignment { get; init; }
    public float lineSpacing { get; init; } = 1f;

    /// <summary>Lines wrap at the rectangle's width; otherwise they run past it.</summary>
    public bool wrap { get; init; }

    /// <summary>Lines that do not fit the rectangle's height are dropped; otherwise they run past it.</summary>
    public bool truncate { get; init; }
}
