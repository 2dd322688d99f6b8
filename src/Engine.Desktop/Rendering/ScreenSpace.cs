using Engine.Desktop.Graphics;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The engine counts window pixels from the lower left (y up); the window's batch draws in pixels from the top
/// left (y down). These turn one into the other for a back buffer of the given height.
/// </summary>
public readonly record struct ScreenSpace(int Width, int Height)
{
    public RectangleF ToPixels(Rect rect) => new(rect.x, Height - rect.yMax, rect.width, rect.height);

    public Microsoft.Xna.Framework.Vector3 ToPixels(Vector2 point) => new(point.x, Height - point.y, 0);

    /// <summary>The back buffer rectangle inside a clip rectangle, rounded outwards and kept inside the buffer.</summary>
    public Microsoft.Xna.Framework.Rectangle Scissor(Rect clip)
    {
        var left = Math.Clamp((int)MathF.Floor(clip.xMin), 0, Width);
        var right = Math.Clamp((int)MathF.Ceiling(clip.xMax), 0, Width);
        var top = Math.Clamp((int)MathF.Floor(Height - clip.yMax), 0, Height);
        var bottom = Math.Clamp((int)MathF.Ceiling(Height - clip.yMin), 0, Height);
        return new Microsoft.Xna.Framework.Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
