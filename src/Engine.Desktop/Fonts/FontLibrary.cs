using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>
/// The font chains of each text style. Bold text has its own Latin face; the system's core fonts have no
/// italic face, so italic text is drawn upright. Every chain ends with the Chinese fallback font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string BoldLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly Lazy<FontChain> _regular;
    private readonly Lazy<FontChain> _bold;

    // Read on first use: a window that shows no text does not wait for the font files (the Chinese one is large).
    public FontLibrary()
    {
        _regular = new Lazy<FontChain>(() =>
        {
            var chain = FontChain.LoadSystemFonts();
            if (chain.MissingWarning is { } warning) Debug.LogWarning(warning);
            return chain;
        });
        _bold = new Lazy<FontChain>(() => File.Exists(BoldLatinFont) ? new FontChain([BoldLatinFont, .. FontChain.SystemFontFiles.Skip(1)]) : Regular);
    }

    public FontChain Regular => _regular.Value;

    public FontChain For(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? _bold.Value : Regular;

    public void Dispose()
    {
        if (_bold.IsValueCreated && (!_regular.IsValueCreated || _bold.Value != _regular.Value)) _bold.Value.Dispose();
        if (_regular.IsValueCreated) _regular.Value.Dispose();
    }
}
