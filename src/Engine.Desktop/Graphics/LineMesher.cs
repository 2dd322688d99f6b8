using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Graphics;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;

/// <summary>
/// Turns a polyline into a triangle strip in the XY plane: width and colour run from the start values to the end
/// values along the line's length, and corners are mitred so consecutive segments meet without gaps.
/// </summary>
public static class LineMesher
{
    // A miter longer than this many half widths (a very sharp corner) is cut back so it does not spike out.
    private const float MiterLimit = 4f;

    public static void AddPolyline(TriangleBatch batch, ReadOnlySpan<Vector3> points, float startWidth, float endWidth,
        Color startColor, Color endColor, bool loop = false)
    {
        var count = points.Length;
        if (count < 2) return;
        var corners = loop ? count + 1 : count;
        Span<float> along = corners <= 256 ? stackalloc float[corners] : new float[corners];
        along[0] = 0;
        for (var i = 1; i < corners; i++)
            along[i] = along[i - 1] + Vector3.Distance(points[(i - 1) % count], points[i % count]);
        var total = along[corners - 1] > 0 ? along[corners - 1] : 1;

        var vertices = new VertexPositionColorTexture[corners * 2];
        for (var i = 0; i < corners; i++)
        {
            var t = along[i] / total;
            var point = points[i % count];
            var side = Side(points, i, count, loop) * (MathHelper.Lerp(startWidth, endWidth, t) / 2);
            var color = Color.Lerp(startColor, endColor, t);
            vertices[i * 2] = new VertexPositionColorTexture(point + side, color, new Vector2(t, 0));
            vertices[i * 2 + 1] = new VertexPositionColorTexture(point - side, color, new Vector2(t, 1));
        }
        var indices = new short[(corners - 1) * 6];
        for (var i = 0; i < corners - 1; i++)
        {
            var v = (short)(i * 2);
            indices[i * 6] = v;
            indices[i * 6 + 1] = (short)(v + 1);
            indices[i * 6 + 2] = (short)(v + 2);
            indices[i * 6 + 3] = (short)(v + 1);
            indices[i * 6 + 4] = (short)(v + 3);
            indices[i * 6 + 5] = (short)(v + 2);
        }
        batch.Add(null, vertices, indices);
    }

    /// <summary>The unit offset from the line at corner <paramref name="i"/>, scaled for a miter join.</summary>
    private static Vector3 Side(ReadOnlySpan<Vector3> points, int i, int count, bool loop)
    {
        var hasBefore = loop || i > 0;
        var hasAfter = loop || i < count - 1;
        var before = hasBefore ? Normal(points[(i - 1 + count) % count], points[i % count]) : Vector3.Zero;
        var after = hasAfter ? Normal(points[i % count], points[(i + 1) % count]) : Vector3.Zero;
        if (!hasBefore) return after;
        if (!hasAfter) return before;
        var miter = before + after;
        if (miter.LengthSquared() < 1e-8f) return before;
        miter.Normalize();
        var cos = Vector3.Dot(miter, before);
        return miter * Math.Min(1 / Math.Max(cos, 1e-4f), MiterLimit);
    }

    private static Vector3 Normal(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var n = new Vector3(-d.Y, d.X, 0);
        return n.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(n);
    }
}
