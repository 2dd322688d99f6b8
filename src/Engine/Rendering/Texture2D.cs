namespace Engine;

/// <summary>
/// A 2D texture held on the CPU; the window backend uploads it when <see cref="Texture.updateCount"/> changes.
/// Pixel (0, 0) is the lower-left corner and rows are stored bottom row first.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[] _data;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture cannot be {width} x {height} pixels");
        _width = width;
        _height = height;
        format = textureFormat;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height))) : 1;
        _data = new byte[width * height * BytesPerPixel(textureFormat)];
    }

    /// <summary>A clone owns a copy of the pixels.</summary>
    protected override EngineObject CloneObject()
    {
        var copy = (Texture2D)base.CloneObject();
        copy._data = (byte[])_data.Clone();
        return copy;
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; private set; }
    public int mipmapCount { get; }
    public bool isReadable { get; private set; } = true;

    private static int BytesPerPixel(TextureFormat f) => f is TextureFormat.RGB565 or TextureFormat.RGBA4444 or TextureFormat.ARGB4444 ? 2 : 4;

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ImageCodec.Image image;
        try
        {
            image = ImageCodec.Decode(data);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        _width = image.Width;
        _height = image.Height;
        format = TextureFormat.RGBA32;
        _data = image.Rgba;
        isReadable = !markNonReadable;
        updateCount++;
        return true;
    }

    /// <summary>The longest image side, in pixels, that <see cref="Decode"/> and <see cref="LoadImage"/> accept
    /// (default 8192); a longer one is refused before its pixels are allocated.</summary>
    public static int MaxImageSize
    {
        get => ImageCodec.MaxSide;
        set => ImageCodec.MaxSide = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the image size limit must be above 0");
    }

    /// <summary>A new texture from PNG or JPEG bytes; throws <see cref="InvalidDataException"/> when they are no image.</summary>
    public static Texture2D Decode(byte[] data, string textureName = "") => FromImage(ImageCodec.Decode(data), textureName);

    /// <summary>A new texture holding pixels decoded earlier (possibly on another thread).</summary>
    internal static Texture2D FromImage(ImageCodec.Image image, string textureName = "")
    {
        var texture = new Texture2D(0, 0) { name = textureName };
        texture._width = image.Width;
        texture._height = image.Height;
        texture._data = image.Rgba;
        return texture;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, GetRgba32Bytes());

    /// <summary>The stored bytes in <see cref="format"/> (two bytes per pixel after <see cref="Compress"/>).</summary>
    public byte[] GetRawTextureData() => (byte[])_data.Clone();

    /// <summary>All pixels as RGBA bytes, bottom row first, whatever the stored format.</summary>
    public byte[] GetRgba32Bytes()
    {
        if (BytesPerPixel(format) == 4) return (byte[])_data.Clone();
        var rgba = new byte[_width * _height * 4];
        for (int i = 0; i < _width * _height; i++)
        {
            var c = Read(i);
            rgba[i * 4] = c.r; rgba[i * 4 + 1] = c.g; rgba[i * 4 + 2] = c.b; rgba[i * 4 + 3] = c.a;
        }
        return rgba;
    }

    private Color32 Read(int index)
    {
        int o = index * BytesPerPixel(format);
        switch (format)
        {
            case TextureFormat.RGB565:
            {
                int v = _data[o] | _data[o + 1] << 8;
                return new Color32(Expand(v >> 11 & 31, 5), Expand(v >> 5 & 63, 6), Expand(v & 31, 5), 255);
            }
            case TextureFormat.RGBA4444:
            case TextureFormat.ARGB4444:
            {
                int v = _data[o] | _data[o + 1] << 8;
                return new Color32(Expand(v >> 12 & 15, 4), Expand(v >> 8 & 15, 4), Expand(v >> 4 & 15, 4), Expand(v & 15, 4));
            }
            default:
                return new Color32(_data[o], _data[o + 1], _data[o + 2], _data[o + 3]);
        }
    }

    private void Write(int index, Color32 c)
    {
        int o = index * BytesPerPixel(format);
        int v;
        switch (format)
        {
            case TextureFormat.RGB565:
                v = c.r >> 3 << 11 | c.g >> 2 << 5 | c.b >> 3;
                break;
            case TextureFormat.RGBA4444:
            case TextureFormat.ARGB4444:
                v = c.r >> 4 << 12 | c.g >> 4 << 8 | c.b >> 4 << 4 | c.a >> 4;
                break;
            default:
                _data[o] = c.r; _data[o + 1] = c.g; _data[o + 2] = c.b;
                _data[o + 3] = format == TextureFormat.RGB24 ? (byte)255 : c.a;
                return;
        }
        _data[o] = (byte)v;
        _data[o + 1] = (byte)(v >> 8);
    }

    private static byte Expand(int value, int bits) => (byte)(value * 255 / ((1 << bits) - 1));

    private int Index(int x, int y)
    {
        // Out-of-range reads follow the wrap mode, as sampling would.
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }
        return y * _width + x;
    }

    public Color GetPixel(int x, int y) => _width == 0 || _height == 0 ? Color.clear : Read(Index(x, y));

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(bottom, top, fy);
    }

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var pixels = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                pixels[row * blockWidth + col] = Read((y + row) * _width + x + col);
        return pixels;
    }

    public Color32[] GetPixels32()
    {
        var pixels = new Color32[_width * _height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Read(i);
        return pixels;
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Write(y * _width + x, color);
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours given for a block of {blockWidth} x {blockHeight} pixels", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                Write((y + row) * _width + x + col, colors[row * blockWidth + col]);
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length < _width * _height)
            throw new ArgumentException($"{colors.Length} colours given for a texture of {_width} x {_height} pixels", nameof(colors));
        for (int i = 0; i < _width * _height; i++) Write(i, colors[i]);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"the block ({x}, {y}) {w} x {h} lies outside the texture of {_width} x {_height} pixels");
    }

    /// <summary>Publishes pixel changes to the GPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        updateCount++;
        if (makeNoLongerReadable) isReadable = false;
    }

    /// <summary>Resizes to an empty (transparent) texture of the given size and format.</summary>
    public bool Reinitialize(int newWidth, int newHeight, TextureFormat newFormat)
    {
        if (newWidth < 0 || newHeight < 0) return false;
        _width = newWidth;
        _height = newHeight;
        format = newFormat;
        _data = new byte[newWidth * newHeight * BytesPerPixel(newFormat)];
        updateCount++;
        return true;
    }

    public bool Reinitialize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight, format);

    public bool Resize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight);

    /// <summary>
    /// Halves the memory: opaque textures become RGB565, others RGBA4444 (4 bits per channel). Textures already
    /// stored in two bytes per pixel stay as they are.
    /// </summary>
    public void Compress(bool highQuality)
    {
        if (BytesPerPixel(format) == 2) return;
        var pixels = GetPixels32();
        bool opaque = pixels.All(p => p.a == 255);
        format = opaque ? TextureFormat.RGB565 : TextureFormat.RGBA4444;
        _data = new byte[_width * _height * 2];
        for (int i = 0; i < pixels.Length; i++) Write(i, pixels[i]);
        updateCount++;
    }

    /// <summary>
    /// Packs the textures into this texture, which becomes the atlas: the smallest power-of-two size up to
    /// <paramref name="maximumAtlasSize"/> that holds them with <paramref name="padding"/> pixels between them, all
    /// scaled down alike when they do not fit. Returns one rectangle per texture in normalised atlas coordinates;
    /// a texture given twice gets the same rectangle, a null one an empty rectangle.
    /// </summary>
    public Rect[] PackTextures(Texture2D?[] textures, int padding, int maximumAtlasSize = 2048, bool makeNoLongerReadable = false)
    {
        var distinct = new List<Texture2D>();
        var slot = new int[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = textures[i];
            if (t is null) { slot[i] = -1; continue; }
            int found = distinct.IndexOf(t);
            if (found < 0) { found = distinct.Count; distinct.Add(t); }
            slot[i] = found;
        }

        var layout = TexturePacker.Pack(distinct.Select(t => (t.width, t.height)).ToArray(), padding, maximumAtlasSize);
        Reinitialize(layout.AtlasWidth, layout.AtlasHeight, TextureFormat.RGBA32);
        for (int i = 0; i < distinct.Count; i++) Blit(distinct[i], layout.Placements[i]);
        Apply(false, makeNoLongerReadable);

        float w = layout.AtlasWidth, h = layout.AtlasHeight;
        return slot.Select(s =>
        {
            if (s < 0) return new Rect(0, 0, 0, 0);
            var p = layout.Placements[s];
            return new Rect(p.X / w, p.Y / h, p.Width / w, p.Height / h);
        }).ToArray();
    }

    private void Blit(Texture2D source, TexturePacker.Placement to)
    {
        if (to.Width == 0 || to.Height == 0) return;
        bool sameSize = to.Width == source.width && to.Height == source.height;
        for (int row = 0; row < to.Height; row++)
            for (int col = 0; col < to.Width; col++)
            {
                Color32 c = sameSize
                    ? source.Read(row * source.width + col)
                    : source.GetPixelBilinear((col + 0.5f) / to.Width, (row + 0.5f) / to.Height);
                Write((to.Y + row) * _width + to.X + col, c);
            }
    }
}
