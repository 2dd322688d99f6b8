namespace Engine.Desktop.Graphics;

/// <summary>A rectangle with float edges, in whatever space the caller draws in.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
