using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>Measures UI text with the fonts and the line breaking the window draws it with, so layout and drawing agree.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing, float wrapWidth)
    {
        var size = TextLayout.Measure(fonts.For(style).Get(fontSize), text ?? "", wrapWidth > 0 ? wrapWidth : null, lineSpacing);
        return new Vector2(size.X, size.Y);
    }
}
