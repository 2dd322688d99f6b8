using System.Text;
using Engine.Desktop.Graphics;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Fonts;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Lays text out in a box: breaks it at line feeds and, when wrapping, at spaces or between any two Chinese,
/// Japanese or Korean characters (which have no spaces between words); then aligns each line inside the box.
/// Coordinates are back buffer pixels, y down.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Laid-out lines of the texts one drawer drew lately: a label shows the same text frame after frame, and
    /// laying it out again each time would allocate its lines each time. Dropped whole when it grows past its
    /// bound. One per drawer, used on its window's thread; it lives as long as the drawer and its fonts.
    /// </summary>
    public sealed class LineCache
    {
        private const int Capacity = 512;
        private readonly Dictionary<(SpriteFontBase Font, string Text, float? Width), IReadOnlyList<string>> _layouts = new();

        /// <summary>The lines of <paramref name="text"/>, laid out once while the text, font and width stay; callers must not change the list.</summary>
        public IReadOnlyList<string> Lines(SpriteFontBase font, string text, float? wrapWidth)
        {
            if (_layouts.TryGetValue((font, text, wrapWidth), out var lines)) return lines;
            if (_layouts.Count >= Capacity) _layouts.Clear();
            lines = TextLayout.Lines(font, text, wrapWidth);
            _layouts[(font, text, wrapWidth)] = lines;
            return lines;
        }
    }

    /// <summary>The lines of <paramref name="text"/>; with a wrap width, no line is wider than it unless a single character is.</summary>
    public static List<string> Lines(SpriteFontBase font, string text, float? wrapWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrapWidth is not { } width) lines.Add(paragraph);
            else Wrap(font, paragraph, width, lines);
        }
        return lines;
    }

    /// <summary>The size of the laid-out text: its widest line, and its lines' height.</summary>
    public static Vector2 Measure(SpriteFontBase font, string text, float? wrapWidth, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var lines = Lines(font, text, wrapWidth);
        var widest = lines.Count == 0 ? 0 : lines.Max(line => line.Length == 0 ? 0 : font.MeasureString(line).X);
        return new Vector2(widest, font.LineHeight * lineSpacing * lines.Count);
    }

    /// <summary>
    /// Draws the text inside <paramref name="box"/>. <paramref name="alignX"/> places lines from the left edge (0)
    /// through the centre (0.5) to the right edge (1); <paramref name="alignY"/> places the block from the top (0)
    /// to the bottom (1). <paramref name="lineSpacing"/> scales the font's line height. With <paramref name="truncate"/>, lines below the box are dropped.
    /// Through the <paramref name="cache"/>, a text drawn before is not laid out again.
    /// </summary>
    public static void Draw(TriangleBatch batch, SpriteFontBase font, string text, RectangleF box, float alignX, float alignY,
        LineCache cache, bool wrap, Color color, float lineSpacing = 1f, bool truncate = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        float? wrapWidth = wrap ? box.Width : null;
        IReadOnlyList<string> lines = cache.Lines(font, text, wrapWidth);
        var lineHeight = font.LineHeight * lineSpacing;
        int count = lines.Count;
        if (truncate && lineHeight > 0) count = Math.Clamp((int)Math.Floor(box.Height / lineHeight + 1e-3f), 0, count);
        var top = box.Y + (box.Height - lineHeight * count) * alignY;
        for (var i = 0; i < count; i++)
        {
            if (lines[i].Length == 0) continue;
            var width = font.MeasureString(lines[i]).X;
            var position = new Vector2(box.X + (box.Width - width) * alignX, top + i * lineHeight);
            font.DrawText(batch, lines[i], new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), color);
        }
    }

    private static void Wrap(SpriteFontBase font, string paragraph, float width, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            if (token == " " && line.Length == 0) continue;
            if (line.Length > 0 && font.MeasureString((line + token).TrimEnd()).X > width)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                if (token == " ") continue;
            }
            line.Append(token);
            // Only a word wider than a whole line gets here: it is cut between characters.
            if (line.Length == token.Length && token.Length > 1 && font.MeasureString(token).X > width)
                SplitOverlong(font, line, width, lines);
        }
        lines.Add(line.ToString().TrimEnd());
    }

    private static void SplitOverlong(SpriteFontBase font, StringBuilder line, float width, List<string> lines)
    {
        var text = line.ToString();
        line.Clear();
        var start = 0;
        for (var end = 1; end <= text.Length; end++)
        {
            if (end - start > 1 && font.MeasureString(text[start..end]).X > width)
            {
                lines.Add(text[start..(end - 1)]);
                start = end - 1;
            }
        }
        line.Append(text[start..]);
    }

    /// <summary>Words, single spaces, and single ideographs: the pieces a line may break between.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var word = new StringBuilder();
        foreach (var c in paragraph)
        {
            if (c == ' ' || IsIdeographic(c))
            {
                if (word.Length > 0) yield return word.ToString();
                word.Clear();
                yield return c.ToString();
            }
            else
            {
                word.Append(c);
            }
        }
        if (word.Length > 0) yield return word.ToString();
    }

    private static bool IsIdeographic(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
