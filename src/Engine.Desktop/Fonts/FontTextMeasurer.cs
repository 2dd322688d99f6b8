using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Measures UI text with the fonts and the line breaking the window draws it with, so layout and drawing agree.
/// Layout asks again and again for the same texts (a label's preferred size, the immediate-mode GUI every frame),
/// so the laid-out texts are kept in a bounded cache (the line spacing only scales the height and needs no entry
/// of its own). Used on the engine's thread, like the drawers' caches.
/// </summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private readonly TextLayout.LineCache _lines = new();

    /// <summary>Lines measured since the measurer was made; a text asked for again adds none.</summary>
    public long LinesMeasured => _lines.LinesMeasured;

    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing, float wrapWidth)
    {
        var size = _lines.Measure(fonts.For(style).Get(fontSize), text ?? "", wrapWidth > 0 ? wrapWidth : null, lineSpacing);
        return new Vector2(size.X, size.Y);
    }
}
