namespace Engine.UI;

/// <summary>
/// Measures laid-out text for the UI's layout (preferred sizes, the caret). The window backend installs one
/// backed by its fonts; headless runs use <see cref="HeadlessTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of the text at the font size; lines wrap at <paramref name="wrapWidth"/> when it is positive.</summary>
    Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing, float wrapWidth);
}

/// <summary>Where the UI finds its text measurer.</summary>
public static class TextMeasure
{
    public static ITextMeasurer current { get; set; } = new HeadlessTextMeasurer();
}
