using FontStashSharp;

namespace Engine.Desktop.Fonts;

/// <summary>
/// The fonts text is drawn with: system font files tried in order for every character, so Latin text comes from
/// the first font and characters it lacks (Chinese) from the next. Glyphs are rasterised once per size and kept in
/// a texture atlas.
/// </summary>
public sealed class FontChain : IDisposable
{
    /// <summary>The system fonts used when none are given: DejaVu Sans for Latin, Droid Sans Fallback for Chinese.</summary>
    public static readonly IReadOnlyList<string> SystemFontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private const string InstallHint = "install the Debian packages fonts-dejavu-core and fonts-droid-fallback (scripts/install-deps does)";

    private readonly FontSystem _fonts;

    public FontChain(IReadOnlyList<string> fontFiles)
    {
        // Straight (not premultiplied) alpha, so glyphs blend like every other texture the window draws.
        _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        var missing = new List<string>();
        foreach (var file in fontFiles)
        {
            if (File.Exists(file)) _fonts.AddFont(File.ReadAllBytes(file));
            else missing.Add(file);
        }
        Files = fontFiles.Except(missing).ToArray();
        Missing = missing;
        if (Files.Count == 0)
            throw new FileNotFoundException($"no font file found for drawing text (looked for {string.Join(", ", fontFiles)}); {InstallHint}");
    }

    /// <summary>The font files in use, in fallback order.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Font files of the chain that were not found; their characters show as blanks.</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>A warning for the log when part of the chain is missing, otherwise null.</summary>
    public string? MissingWarning => Missing.Count == 0 ? null
        : $"font files not found, some characters will not show: {string.Join(", ", Missing)}; {InstallHint}";

    public static FontChain LoadSystemFonts() => new(SystemFontFiles);

    /// <summary>The chain at a pixel size (the height of a line of text, roughly).</summary>
    public SpriteFontBase Get(float size) => _fonts.GetFont(Math.Max(1f, size));

    public void Dispose() => _fonts.Dispose();
}
