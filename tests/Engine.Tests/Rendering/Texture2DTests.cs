/*
 * Checks textures and the sprites cut from them: PNG encoding and decoding, limits on image size,
 * damaged input, compression and sprite geometry. Texture rows count from the bottom while PNG
 * rows count from the top, so coding has to turn the image over. Bad input is tested in two ways:
 * LoadImage answers false and leaves the texture alone, while Decode throws.
 */
namespace Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_the_lower_left_origin()
    {
        // Unequal sides would show up a mix-up of width and height, and an alpha below 255 shows
        // that transparency survives.
        var texture = TextureFixtures.Pattern(7, 5, 20, alpha: 200);
        // Row 4 is the top one of five, so this marks the top-left pixel for the check of the raw
        // file below.
        texture.SetPixel(0, 4, new Color(1, 0, 0, 1));
        var png = texture.EncodeToPNG();

        // The starting size does not matter, as loading takes on the size of the image.
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(png));
        Assert.Equal((7, 5), (decoded.width, decoded.height));
        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());

        // The file stores the top row first: its first pixel is the texture's top-left one.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw.Data[..4]);
    }

    [Fact]
    public void An_image_larger_than_the_size_limit_is_refused_before_its_pixels_are_made()
    {
        // Only the width of 32 exceeds the limit of 16 set below, so one side is enough for a
        // refusal.
        byte[] png = TextureFixtures.Pattern(32, 8, 1).EncodeToPNG();
        Texture2D.MaxImageSize = 16;
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(png));
            Assert.Contains("declares 32x8 pixels, more than the limit of 16 pixels per side", e.Message);
            Assert.False(new Texture2D(2, 2).LoadImage(png));
        }
        finally
        {
            // The limit is static and would otherwise stay at 16 for tests that run later.
            Texture2D.MaxImageSize = 8192;
        }
        // The same bytes decode once the limit is back, so the refusal came from the size and not
        // from the data.
        Assert.Equal(32, Texture2D.Decode(png).width);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Damaged_image_bytes_leave_the_texture_unchanged(byte[] bytes)
    {
        // Filled with a known pattern, so that a failed load that cleared or resized the texture
        // would be noticed.
        var texture = TextureFixtures.Pattern(3, 3, 1);
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal(TextureFixtures.Pattern(3, 3, 1).GetPixels32(), texture.GetPixels32());
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(bytes));
    }

    /// <summary>
    /// The alpha decides the format: opaque pixels can do without an alpha channel, others need
    /// one. Both formats take 16 bits per pixel in place of 32, hence the halved length.
    /// </summary>
    [Theory]
    [InlineData(255, TextureFormat.RGB565)]
    [InlineData(128, TextureFormat.RGBA4444)]
    public void Compress_halves_the_memory_and_keeps_colours_close(byte alpha, TextureFormat expected)
    {
        var texture = TextureFixtures.Pattern(16, 16, 40, alpha);
        var before = texture.GetPixels();
        int bytesBefore = texture.GetRawTextureData().Length;
        int updates = texture.updateCount;

        texture.Compress(true);

        Assert.Equal(expected, texture.format);
        Assert.Equal(bytesBefore / 2, texture.GetRawTextureData().Length);
        Assert.True(texture.updateCount > updates);
        var after = texture.GetPixels();
        for (int i = 0; i < before.Length; i++)
        {
            // Four bits per channel give steps of 1/15, about 0.067, so even rounding down stays
            // within 0.07.
            Assert.InRange(after[i].r - before[i].r, -0.07f, 0.07f);
            Assert.InRange(after[i].a - before[i].a, -0.07f, 0.07f);
        }
    }

    [Fact]
    public void Sprite_covers_its_rectangle_around_the_pivot()
    {
        var texture = new Texture2D(200, 100);
        // The rectangle of 100 x 50 pixels becomes 1 x 0.5 units, centred on the pivot. In the
        // texture of 200 x 100 it covers 0.5 to 1 across and 0 to 0.5 up.
        var sprite = Sprite.Create(texture, new Rect(100, 0, 100, 50), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector3(0, 0, 0), sprite.bounds.center);
        Assert.Equal(new Vector3(1, 0.5f, 0), sprite.bounds.size);
        Assert.Equal([new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f), new(1, 0)], sprite.uv);
        // 150 + 100 is 250, past the texture's width of 200.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(150, 0, 100, 50), Vector2.zero));
    }
}
