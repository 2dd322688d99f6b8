using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>
/// The font chains of each text style. Bold text has its own Latin face; the system's core fonts have no
/// italic face, so italic text is drawn upright. Every chain ends with the Chinese fallback font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string BoldLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly Lazy<FontChain> _bold;

    public FontLibrary()
    {
        Regular = FontChain.LoadSystemFonts();
        _bold = new Lazy<FontChain>(() => File.Exists(BoldLatinFont) ? new FontChain([BoldLatinFont, .. FontChain.SystemFontFiles.Skip(1)]) : Regular);
    }

    public FontChain Regular { get; }

    public FontChain For(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? _bold.Value : Regular;

    public void Dispose()
    {
        if (_bold.IsValueCreated && _bold.Value != Regular) _bold.Value.Dispose();
        Regular.Dispose();
    }
}
