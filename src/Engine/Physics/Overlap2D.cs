/*
 * Decides whether circles and turned rectangles meet, working from the centre, unit axes and half
 * sizes that the 2D colliders compute in world space.
 */
namespace Engine;

/// <summary>Overlap tests of 2D shapes; touching counts as overlapping.</summary>
internal static class Overlap2D
{
    public static bool CircleRect(Vector2 c, float r, OrientedRect rect)
    {
        Vector2 d = c - rect.center;
        // Clamping the offset along each axis finds the rectangle's nearest point; a centre inside
        // is its own nearest point, at distance 0.
        Vector2 closest = rect.center
            + rect.axisX * Math.Clamp(Vector2.Dot(d, rect.axisX), -rect.half.x, rect.half.x)
            + rect.axisY * Math.Clamp(Vector2.Dot(d, rect.axisY), -rect.half.y, rect.half.y);
        return (closest - c).sqrMagnitude <= r * r;
    }

    /// <summary>Separating-axis test over the four edge normals.</summary>
    public static bool RectRect(OrientedRect a, OrientedRect b)
    {
        Vector2 d = b.center - a.center;
        foreach (Vector2 axis in (Vector2[])[a.axisX, a.axisY, b.axisX, b.axisY])
            if (MathF.Abs(Vector2.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis)) return false;
        return true;
    }

    /// <summary>
    /// Half the length of the rectangle's shadow on a unit axis.
    /// </summary>
    static float Reach(OrientedRect r, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(r.axisX, axis)) * r.half.x + MathF.Abs(Vector2.Dot(r.axisY, axis)) * r.half.y;
}
