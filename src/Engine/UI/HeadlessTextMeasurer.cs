namespace Engine.UI;

/// <summary>
/// A font-free measure: Latin characters are half the font size wide, wide (CJK) characters the full size, and
/// a line is the font size times the line spacing high. Good enough for layout in tests and headless runs.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, int fontSize, FontStyle style, float lineSpacing, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.zero;
        float widest = 0f;
        int lines = 0;
        foreach (string line in text.Split('\n'))
        {
            float x = 0f;
            lines++;
            foreach (char ch in line)
            {
                float w = CharWidth(ch, fontSize);
                if (wrapWidth > 0f && x > 0f && x + w > wrapWidth)
                {
                    widest = MathF.Max(widest, x);
                    x = 0f;
                    lines++;
                }
                x += w;
            }
            widest = MathF.Max(widest, x);
        }
        return new Vector2(widest, lines * fontSize * lineSpacing);
    }

    static float CharWidth(char ch, int fontSize) => ch >= 0x1100 ? fontSize : fontSize * 0.5f;
}
