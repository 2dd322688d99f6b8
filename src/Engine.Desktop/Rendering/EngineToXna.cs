namespace Engine.Desktop.Rendering;

/// <summary>Conversions from the engine's value types to the graphics library's.</summary>
public static class EngineToXna
{
    public static Microsoft.Xna.Framework.Color ToXna(this Color c) =>
        new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    public static Microsoft.Xna.Framework.Vector3 ToXna(this Vector3 v) => new(v.x, v.y, v.z);

    public static Microsoft.Xna.Framework.Vector2 ToXna(this Vector2 v) => new(v.x, v.y);
}
