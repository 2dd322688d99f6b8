using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Graphics;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;
using Vector4 = Microsoft.Xna.Framework.Vector4;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// A sliced image: the four corners keep their size, the edges stretch along one axis and the centre along both,
/// so a small framed image fills any rectangle. Borders that do not fit shrink in proportion.
/// </summary>
public static class NineSlice
{
    /// <param name="area">Destination in the batch's space (x right, y down).</param>
    /// <param name="uv">The image's part of the texture, in texture coordinates (v down).</param>
    /// <param name="border">Left, top, right, bottom border in destination units.</param>
    /// <param name="uvBorder">The same borders in texture coordinates.</param>
    /// <param name="fillCenter">False leaves the middle empty (a frame).</param>
    public static void Add(TriangleBatch batch, Texture2D? texture, RectangleF area, RectangleF uv, Vector4 border, Vector4 uvBorder,
        Color color, bool fillCenter = true, SamplerState? sampler = null)
    {
        var shrinkX = Shrink(border.X + border.Z, area.Width);
        var shrinkY = Shrink(border.Y + border.W, area.Height);
        Span<float> xs = [area.X, area.X + border.X * shrinkX, area.Right - border.Z * shrinkX, area.Right];
        Span<float> ys = [area.Y, area.Y + border.Y * shrinkY, area.Bottom - border.W * shrinkY, area.Bottom];
        Span<float> us = [uv.X, uv.X + uvBorder.X, uv.Right - uvBorder.Z, uv.Right];
        Span<float> vs = [uv.Y, uv.Y + uvBorder.Y, uv.Bottom - uvBorder.W, uv.Bottom];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            if (!fillCenter && row == 1 && column == 1) continue;
            if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row]) continue;
            batch.AddRectangle(texture,
                new RectangleF(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]),
                new RectangleF(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]),
                color, sampler);
        }
    }

    private static float Shrink(float borders, float size) => borders > size && borders > 0 ? size / borders : 1f;
}
