using System.Globalization;

namespace Engine.Skeleton;

/// <summary>
/// A text atlas: pages (one image each) and the named regions packed into them. Reads both layouts of the text
/// format: per region "xy"/"size"/"orig"/"offset" lines, or "bounds"/"offsets".
/// </summary>
public sealed class Atlas
{
    public List<AtlasPage> Pages { get; } = [];
    public List<AtlasRegion> Regions { get; } = [];

    public AtlasRegion? FindRegion(string name) => Regions.Find(r => r.Name == name);

    /// <summary>Parses atlas text; throws <see cref="InvalidDataException"/> naming the line at fault.</summary>
    public static Atlas Parse(string text)
    {
        var atlas = new Atlas();
        var lines = text.Replace("\r", "").Split('\n');
        AtlasPage? page = null;
        AtlasRegion? region = null;
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            string line = raw.Trim();
            if (line.Length == 0)
            {
                // A blank line ends the page; the next non-blank line names a new one.
                page = null;
                region = null;
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                if (page is null)
                {
                    page = new AtlasPage(line);
                    atlas.Pages.Add(page);
                }
                else
                {
                    region = new AtlasRegion(line, page);
                    atlas.Regions.Add(region);
                }
                continue;
            }
            if (page is null) throw new InvalidDataException($"atlas line {n + 1}: \"{line}\" comes before any page name");
            string key = line[..colon].Trim();
            string[] values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            try
            {
                if (region is null) ReadPageField(page, key, values);
                else ReadRegionField(region, key, values);
            }
            catch (OverflowException)
            {
                throw new InvalidDataException($"atlas line {n + 1}: \"{line}\" has a number out of range");
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"atlas line {n + 1}: \"{line}\" has a value that is not a number");
            }
            catch (IndexOutOfRangeException)
            {
                throw new InvalidDataException($"atlas line {n + 1}: \"{line}\" has too few values");
            }
        }
        foreach (var r in atlas.Regions) r.UpdateTextureCoordinates();
        return atlas;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static void ReadPageField(AtlasPage page, string key, string[] v)
    {
        switch (key)
        {
            case "size": page.Width = Int(v[0]); page.Height = Int(v[1]); break;
            case "format": page.Format = v[0]; break;
            case "filter": page.MinFilter = v[0]; page.MagFilter = v.Length > 1 ? v[1] : v[0]; break;
            case "repeat": page.Repeat = v[0]; break;
            case "pma": page.PremultipliedAlpha = v[0] == "true"; break;
        }
    }

    private static void ReadRegionField(AtlasRegion r, string key, string[] v)
    {
        switch (key)
        {
            case "rotate":
                r.Rotate = v[0] == "true" || v[0] == "90";
                break;
            case "xy": r.X = Int(v[0]); r.Y = Int(v[1]); break;
            case "size": r.Width = Int(v[0]); r.Height = Int(v[1]); break;
            case "bounds": r.X = Int(v[0]); r.Y = Int(v[1]); r.Width = Int(v[2]); r.Height = Int(v[3]); break;
            case "orig": r.OriginalWidth = Int(v[0]); r.OriginalHeight = Int(v[1]); break;
            case "offset": r.OffsetX = Int(v[0]); r.OffsetY = Int(v[1]); break;
            case "offsets":
                r.OffsetX = Int(v[0]); r.OffsetY = Int(v[1]); r.OriginalWidth = Int(v[2]); r.OriginalHeight = Int(v[3]);
                break;
            case "index": r.Index = Int(v[0]); break;
        }
    }
}

/// <summary>One image of an atlas; <see cref="Texture"/> is set by whoever loads the image.</summary>
public sealed class AtlasPage(string name)
{
    public string Name { get; } = name;
    public int Width { get; set; }
    public int Height { get; set; }
    public string Format { get; set; } = "RGBA8888";
    public string MinFilter { get; set; } = "Nearest";
    public string MagFilter { get; set; } = "Nearest";
    public string Repeat { get; set; } = "none";
    public bool PremultipliedAlpha { get; set; }
    public Texture2D? Texture { get; set; }

    /// <summary>
    /// Takes the page image with the page's filter and wrap. Everything draws with straight alpha, so a page
    /// stored premultiplied is drawn from a straight-alpha copy made here once.
    /// </summary>
    public void UseTexture(Texture2D? image)
    {
        if (image is not null && PremultipliedAlpha) image = Unpremultiplied(image);
        if (image is not null)
        {
            image.filterMode = MagFilter.StartsWith("Nearest", StringComparison.OrdinalIgnoreCase) ? FilterMode.Point : FilterMode.Bilinear;
            image.wrapMode = Repeat is "x" or "y" or "xy" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        }
        Texture = image;
    }

    private Texture2D? _inverted;

    /// <summary>The page image with its colours inverted (alpha kept), made on first use, for adding a dark tint.</summary>
    public Texture2D? InvertedTexture()
    {
        if (Texture is null) return null;
        if (_inverted is not null && _inverted.width == Texture.width && _inverted.height == Texture.height) return _inverted;
        var pixels = Texture.GetPixels32();
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            pixels[i] = new Color32((byte)(255 - p.r), (byte)(255 - p.g), (byte)(255 - p.b), p.a);
        }
        _inverted = new Texture2D(Texture.width, Texture.height) { name = Texture.name + " (inverted)", filterMode = Texture.filterMode, wrapMode = Texture.wrapMode };
        _inverted.SetPixels32(pixels);
        _inverted.Apply();
        return _inverted;
    }

    private static Texture2D Unpremultiplied(Texture2D image)
    {
        var pixels = image.GetPixels32();
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.a is 0 or 255) continue;
            pixels[i] = new Color32((byte)Math.Min(255, p.r * 255 / p.a), (byte)Math.Min(255, p.g * 255 / p.a), (byte)Math.Min(255, p.b * 255 / p.a), p.a);
        }
        var copy = new Texture2D(image.width, image.height) { name = image.name };
        copy.SetPixels32(pixels);
        copy.Apply();
        return copy;
    }
}

/// <summary>
/// A named rectangle of a page. <see cref="X"/>, <see cref="Y"/> count from the page's top-left corner as the
/// atlas text does; <see cref="Width"/>, <see cref="Height"/> are the image's own size (the packed area is turned
/// a quarter when <see cref="Rotate"/>).
/// </summary>
public sealed class AtlasRegion(string name, AtlasPage page)
{
    public string Name { get; } = name;
    public AtlasPage Page { get; } = page;
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int OriginalWidth { get; set; }
    public int OriginalHeight { get; set; }
    public int OffsetX { get; set; }
    public int OffsetY { get; set; }
    public int Index { get; set; } = -1;
    public bool Rotate { get; set; }
    public float U { get; private set; }
    public float U2 { get; private set; }
    /// <summary>Texture coordinate of the packed area's top edge (1 is the page's top).</summary>
    public float VTop { get; private set; }
    public float VBottom { get; private set; }

    internal void UpdateTextureCoordinates()
    {
        if (OriginalWidth == 0) OriginalWidth = Width;
        if (OriginalHeight == 0) OriginalHeight = Height;
        if (Page.Width <= 0 || Page.Height <= 0) return;
        int packedWidth = Rotate ? Height : Width;
        int packedHeight = Rotate ? Width : Height;
        U = (float)X / Page.Width;
        U2 = (float)(X + packedWidth) / Page.Width;
        VTop = 1 - (float)Y / Page.Height;
        VBottom = 1 - (float)(Y + packedHeight) / Page.Height;
    }
}
