/*
 * Checks how TextLayout.Lines splits text, using the system's fonts. Widths are measured with the
 * same font rather than written as numbers, so the expected breaks hold whichever fonts are
 * installed.
 */
using Engine.Desktop.Fonts;

namespace Engine.Desktop.Tests;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so each case loads and disposes its own fonts.
    /// </summary>
    private readonly FontChain _fonts = FontChain.LoadSystemFonts();

    public void Dispose() => _fonts.Dispose();

    [Theory]
    [InlineData("one two three", null, new[] { "one two three" })]
    [InlineData("one\ntwo\r\nthree", null, new[] { "one", "two", "three" })]
    [InlineData("", 100f, new[] { "" })]
    public void WithoutWrappingOnlyLineFeedsBreak(string text, float? width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(_fonts.Get(20), text, width));

    [Fact]
    public void WrappingBreaksAtSpacesAndKeepsEveryLineInsideTheWidth()
    {
        var font = _fonts.Get(20);
        const string text = "the quick brown fox jumps over the lazy dog";
        // One pixel of slack keeps rounding from pushing the last word out.
        var width = font.MeasureString("the quick brown").X + 1;
        var lines = TextLayout.Lines(font, text, width);

        Assert.Equal(["the quick brown", "fox jumps over", "the lazy dog"], lines);
        // Joining with spaces restores the text, so a break replaces exactly one space.
        Assert.Equal(text, string.Join(" ", lines));
    }

    [Fact]
    public void ChineseBreaksBetweenCharactersAndOverlongWordsBetweenLetters()
    {
        var font = _fonts.Get(20);
        var width = font.MeasureString("正在检查").X + 1;
        Assert.Equal(["正在检查", "资源更新"], TextLayout.Lines(font, "正在检查资源更新", width));

        var narrow = font.MeasureString("abcd").X + 1;
        var lines = TextLayout.Lines(font, "abcdefghij", narrow);
        // Nothing is lost or added, such as a hyphen, when a word is split.
        Assert.Equal("abcdefghij", string.Concat(lines));
        Assert.All(lines, line => Assert.True(font.MeasureString(line).X <= narrow, $"\"{line}\" is wider than the line"));
    }
}
