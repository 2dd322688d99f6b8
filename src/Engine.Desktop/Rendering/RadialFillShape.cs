using Engine.UI;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The part of a rectangle a radial fill shows: a wedge around a centre (the middle for a full circle, the
/// middle of the origin edge for a half, the origin corner for a quarter), starting at the origin side and
/// opening clockwise or anticlockwise by the fill amount. Returned as a fan: the centre, then the outline points.
/// </summary>
public static class RadialFillShape
{
    public static List<Vector2> Fan(Rect rect, UIRadialFill fill)
    {
        var (centre, start, range) = Geometry(rect, fill.method, fill.origin & 3);
        var sweep = range * Math.Clamp(fill.amount, 0f, 1f);
        // Clockwise turns to smaller angles (y points up).
        var (from, to) = fill.clockwise ? (start - sweep, start) : (start - range, start - range + sweep);

        var angles = new List<float> { from, to };
        foreach (var corner in new[] { rect.min, new Vector2(rect.xMax, rect.yMin), rect.max, new Vector2(rect.xMin, rect.yMax) })
        {
            var d = corner - centre;
            if (d.sqrMagnitude < 1e-6f) continue;
            var angle = Unwrap(MathF.Atan2(d.y, d.x), from);
            if (angle > from && angle < to) angles.Add(angle);
        }
        angles.Sort();

        var fan = new List<Vector2> { centre };
        foreach (var angle in angles) fan.Add(Edge(rect, centre, angle));
        return fan;
    }

    private static (Vector2 Centre, float Start, float Range) Geometry(Rect r, Image.FillMethod method, int origin)
    {
        const float quarter = MathF.PI / 2;
        switch (method)
        {
            case Image.FillMethod.Radial90:
            {
                // Corners bottom-left, top-left, top-right, bottom-right; the wedge starts at the side that a
                // clockwise turn leaves first.
                Vector2[] corners = [r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin)];
                return (corners[origin], quarter * (1 - origin), quarter);
            }
            case Image.FillMethod.Radial180:
            {
                // Edges bottom, left, top, right.
                Vector2[] edges = [new(r.center.x, r.yMin), new(r.xMin, r.center.y), new(r.center.x, r.yMax), new(r.xMax, r.center.y)];
                return (edges[origin], MathF.PI - quarter * origin, MathF.PI);
            }
            default:
            {
                // Starts from the centre towards the bottom, right, top or left edge.
                float[] starts = [-quarter, 0, quarter, MathF.PI];
                return (r.center, starts[origin], 2 * MathF.PI);
            }
        }
    }

    /// <summary>The angle brought into the turn that begins at <paramref name="from"/>.</summary>
    private static float Unwrap(float angle, float from)
    {
        while (angle < from) angle += 2 * MathF.PI;
        while (angle >= from + 2 * MathF.PI) angle -= 2 * MathF.PI;
        return angle;
    }

    /// <summary>Where the ray from the centre at the angle leaves the rectangle.</summary>
    private static Vector2 Edge(Rect r, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        if (d.x > 1e-6f) t = MathF.Min(t, (r.xMax - centre.x) / d.x);
        if (d.x < -1e-6f) t = MathF.Min(t, (r.xMin - centre.x) / d.x);
        if (d.y > 1e-6f) t = MathF.Min(t, (r.yMax - centre.y) / d.y);
        if (d.y < -1e-6f) t = MathF.Min(t, (r.yMin - centre.y) / d.y);
        return centre + d * MathF.Max(0, t);
    }
}
