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
    /// <summary>A text broken into lines, with each line's width in pixels and the widest line's.</summary>
    public sealed class LaidOutText
    {
        private readonly float[] _widths;

        public LaidOutText(SpriteFontBase font, IReadOnlyList<string> lines)
        {
            Lines = lines;
            _widths = new float[lines.Count];
            for (var i = 0; i < lines.Count; i++)
            {
                if (lines[i].Length == 0) continue;
                _widths[i] = font.MeasureString(lines[i]).X;
                Width = MathF.Max(Width, _widths[i]);
                MeasuredLines++;
            }
        }

        public IReadOnlyList<string> Lines { get; }

        /// <summary>The width of each line, in the order of <see cref="Lines"/>; 0 for an empty line.</summary>
        public IReadOnlyList<float> Widths => _widths;

        /// <summary>The widest line's width.</summary>
        public float Width { get; }

        /// <summary>The lines that had to be measured (the empty ones need not).</summary>
        public int MeasuredLines { get; }
    }

    /// <summary>
    /// Laid-out and measured lines of the texts one drawer drew lately: a label shows the same text frame after
    /// frame, and laying it out or measuring it again each time would cost a glyph walk per line and allocate its
    /// lines each time. Dropped whole when it grows past its bound. One per drawer, used on its window's thread;
    /// it lives as long as the drawer and its fonts.
    /// </summary>
    public sealed class LineCache
    {
        private const int Capacity = 512;
        private readonly Dictionary<(SpriteFontBase Font, string Text, float? Width), LaidOutText> _layouts = new();

        /// <summary>Lines measured since the cache was made (text that stays the same adds nothing here).</summary>
        public long LinesMeasured { get; private set; }

        /// <summary>
        /// <paramref name="text"/> laid out and measured once while the text, font (a font is one size) and width
        /// stay; callers must not change it.
        /// </summary>
        public LaidOutText Get(SpriteFontBase font, string text, float? wrapWidth)
        {
            if (_layouts.TryGetValue((font, text, wrapWidth), out var laidOut)) return laidOut;
            if (_layouts.Count >= Capacity) _layouts.Clear();
            laidOut = new LaidOutText(font, TextLayout.Lines(font, text, wrapWidth));
            LinesMeasured += laidOut.MeasuredLines;
            _layouts[(font, text, wrapWidth)] = laidOut;
            return laidOut;
        }

        /// <summary>The size of the laid-out text: its widest line, and its lines' height.</summary>
        public Vector2 Measure(SpriteFontBase font, string text, float? wrapWidth, float lineSpacing = 1f)
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            var laidOut = Get(font, text, wrapWidth);
            return new Vector2(laidOut.Width, font.LineHeight * lineSpacing * laidOut.Lines.Count);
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

    /// <summary>
    /// Draws the text inside <paramref name="box"/>. <paramref name="alignX"/> places lines from the left edge (0)
    /// through the centre (0.5) to the right edge (1); <paramref name="alignY"/> places the block from the top (0)
    /// to the bottom (1). <paramref name="lineSpacing"/> scales the font's line height. With <paramref name="truncate"/>, lines below the box are dropped.
    /// Through the <paramref name="cache"/>, a text drawn before is not laid out or measured again.
    /// </summary>
    public static void Draw(TriangleBatch batch, SpriteFontBase font, string text, RectangleF box, float alignX, float alignY,
        LineCache cache, bool wrap, Color color, float lineSpacing = 1f, bool truncate = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        float? wrapWidth = wrap ? box.Width : null;
        var laidOut = cache.Get(font, text, wrapWidth);
        var lines = laidOut.Lines;
        var lineHeight = font.LineHeight * lineSpacing;
        int count = lines.Count;
        if (truncate && lineHeight > 0) count = Math.Clamp((int)Math.Floor(box.Height / lineHeight + 1e-3f), 0, count);
        var top = box.Y + (box.Height - lineHeight * count) * alignY;
        for (var i = 0; i < count; i++)
        {
            if (lines[i].Length == 0) continue;
            var position = new Vector2(box.X + (box.Width - laidOut.Widths[i]) * alignX, top + i * lineHeight);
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
