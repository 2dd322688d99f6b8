namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text drawn inside its rectangle: font size, style, alignment, line spacing, and whether long lines wrap
/// and extra lines are cut off or run past the rectangle. Any character can be set; the window backend draws
/// it from its font chain.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string textValue = "";

    [SerializeField]
    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public int fontSize = 14;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public float lineSpacing = 1f;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float preferredWidth => TextMeasure.current.Measure(textValue, fontSize, fontStyle, lineSpacing, 0f).x;

    /// <summary>Height the text needs at the current width (wrapping when the text wraps).</summary>
    public float preferredHeight =>
        TextMeasure.current.Measure(textValue, fontSize, fontStyle, lineSpacing,
            horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : 0f).y;

    // As a layout element: preferred size from the text, no minimum or flexible size of its own.
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public override void SetNativeSize() =>
        rectTransform.sizeDelta = new Vector2(preferredWidth, TextMeasure.current.Measure(textValue, fontSize, fontStyle, lineSpacing, 0f).y);

    protected override void Populate(List<UIDrawItem> items, DrawContext context)
    {
        if (textValue.Length == 0) return;
        items.Add(new UITextItem
        {
            rect = context.screenRect,
            color = context.color,
            clip = context.clip,
            text = textValue,
            fontSize = ScaledFontSize(),
            fontStyle = fontStyle,
            alignment = alignment,
            lineSpacing = lineSpacing,
            wrap = horizontalOverflow == HorizontalWrapMode.Wrap,
            truncate = verticalOverflow == VerticalWrapMode.Truncate,
        });
    }

    // The font size is in UI units; on screen it grows with the canvas scale.
    int ScaledFontSize()
    {
        float scale = transform.lossyScale.y;
        return Math.Max(1, (int)MathF.Round(fontSize * (scale > 0f ? scale : 1f)));
    }
}
