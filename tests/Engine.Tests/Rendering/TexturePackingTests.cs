/*
 * Checks how Texture2D.PackTextures lays several textures into one atlas. Each test builds
 * patterned textures, packs them, and turns the returned rectangles, which are fractions of the
 * atlas, back into pixels through Pixels. AssertApart then checks bounds and gaps on those pixels.
 */
namespace Engine.Tests.Rendering;

public class TexturePackingTests
{
    [Fact]
    public void Three_textures_two_identical_pack_apart_and_keep_their_pixels()
    {
        var textures = new[] { TextureFixtures.Pattern(100, 60, 1), TextureFixtures.Pattern(50, 50, 9), TextureFixtures.Pattern(50, 50, 9) };
        var atlas = new Texture2D(1024, 1024);

        var rects = atlas.PackTextures(textures, 10, 1024);

        Assert.Equal(3, rects.Length);
        Assert.True(atlas.width <= 1024 && atlas.height <= 1024);
        // The atlas starts at 1024 wide, so this fails if packing keeps the old size.
        Assert.True(atlas.width < 1024, "the atlas shrinks to what the textures need");
        AssertApart(rects, atlas, padding: 10);
        for (int i = 0; i < textures.Length; i++)
        {
            var (x, y, w, h) = Pixels(rects[i], atlas);
            Assert.Equal((textures[i].width, textures[i].height), (w, h));
            // An exact comparison works only because nothing was scaled; it also catches rows or
            // columns copied to the wrong place.
            Assert.Equal(textures[i].GetPixels(), atlas.GetPixels(x, y, w, h));
        }
    }

    /// <summary>
    /// In the first case the total area would fit, but two images side by side need 1210 columns
    /// and three stacked need 1220 rows, so scaling is unavoidable.
    /// </summary>
    [Theory]
    [InlineData(3, 600, 400, 10, 1024)]
    [InlineData(40, 64, 64, 10, 256)]
    [InlineData(2, 300, 300, 0, 128)]
    public void Textures_too_large_for_the_limit_are_scaled_down_alike(int count, int width, int height, int padding, int limit)
    {
        var textures = Enumerable.Range(0, count).Select(i => TextureFixtures.Pattern(width, height, (byte)i)).ToArray();
        var atlas = new Texture2D(4, 4);

        var rects = atlas.PackTextures(textures, padding, limit);

        Assert.True(atlas.width <= limit && atlas.height <= limit);
        AssertApart(rects, atlas, padding);
        // One distinct size left over means that a single scale was applied to all the textures.
        var sizes = rects.Select(r => Pixels(r, atlas)).Select(p => (p.W, p.H)).Distinct().ToArray();
        var (w, h) = Assert.Single(sizes);
        Assert.True(w > 0 && w < width && h > 0 && h < height);
    }

    [Fact]
    public void The_same_texture_twice_shares_one_rectangle_and_null_gets_an_empty_one()
    {
        var texture = TextureFixtures.Pattern(20, 20, 3);
        var rects = new Texture2D(1, 1).PackTextures([texture, null, texture], 4, 64);
        Assert.Equal(rects[0], rects[2]);
        Assert.Equal(0f, rects[1].width);
    }

    /// <summary>
    /// Rounding matters: a fraction multiplied back may land just under a whole pixel, and a plain
    /// cast would lose one.
    /// </summary>
    private static (int X, int Y, int W, int H) Pixels(Rect r, Texture2D atlas) =>
        ((int)MathF.Round(r.x * atlas.width), (int)MathF.Round(r.y * atlas.height), (int)MathF.Round(r.width * atlas.width), (int)MathF.Round(r.height * atlas.height));

    private static void AssertApart(Rect[] rects, Texture2D atlas, int padding)
    {
        var pixels = rects.Select(r => Pixels(r, atlas)).ToArray();
        foreach (var p in pixels) Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= atlas.width && p.Y + p.H <= atlas.height, $"{p} lies outside the atlas");
        for (int i = 0; i < pixels.Length; i++)
            for (int j = i + 1; j < pixels.Length; j++)
            {
                var (a, b) = (pixels[i], pixels[j]);
                // A gap of at least the padding along one axis is enough; the other axis may
                // overlap.
                bool apart = a.X + a.W + padding <= b.X || b.X + b.W + padding <= a.X || a.Y + a.H + padding <= b.Y || b.Y + b.H + padding <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than {padding} pixels");
            }
    }
}
