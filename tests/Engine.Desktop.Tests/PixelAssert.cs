using Engine.Desktop.Graphics;

namespace Engine.Desktop.Tests;

public static class PixelAssert
{
    /// <summary>Asserts the pixel's colour within a small tolerance (filtering and blending round).</summary>
    public static void Near(Screenshot shot, int x, int y, byte r, byte g, byte b, int tolerance = 8)
    {
        var p = shot[x, y];
        Assert.True(Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance,
            $"pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected ({r}, {g}, {b})");
    }

    /// <summary>Counts pixels in the rectangle within a tolerance of the colour.</summary>
    public static int CountNear(Screenshot shot, int x, int y, int width, int height, (byte R, byte G, byte B) color, int tolerance = 40)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        for (var i = x; i < x + width; i++)
        {
            var p = shot[i, j];
            if (Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance) count++;
        }
        return count;
    }

    /// <summary>Counts pixels in the rectangle whose brightest channel exceeds the threshold.</summary>
    public static int BrightPixels(Screenshot shot, int x, int y, int width, int height, int threshold = 128)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        for (var i = x; i < x + width; i++)
        {
            var p = shot[i, j];
            if (Math.Max(p.R, Math.Max(p.G, p.B)) > threshold) count++;
        }
        return count;
    }
}
