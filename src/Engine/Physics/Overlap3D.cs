/*
 * Answers overlap questions for spheres and oriented boxes, holding no state. Sphere tests compare
 * squared distances, and BoxBox looks for an axis on which the two boxes' projections leave a gap,
 * using Separated and Reach.
 */
namespace Engine;

/// <summary>Overlap tests of 3D shapes; touching counts as overlapping.</summary>
internal static class Overlap3D
{
    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb) => (a - b).sqrMagnitude <= (ra + rb) * (ra + rb);

    public static bool SphereBox(Vector3 c, float r, OrientedBox box)
    {
        // A sphere centre inside the box clamps to itself, so the distance is zero and the test
        // passes.
        Vector3 d = c - box.center;
        // The closest point of the box, found along each box axis in turn.
        Vector3 closest = box.center
            + box.axisX * Math.Clamp(Vector3.Dot(d, box.axisX), -box.half.x, box.half.x)
            + box.axisY * Math.Clamp(Vector3.Dot(d, box.axisY), -box.half.y, box.half.y)
            + box.axisZ * Math.Clamp(Vector3.Dot(d, box.axisZ), -box.half.z, box.half.z);
        return (closest - c).sqrMagnitude <= r * r;
    }

    /// <summary>Separating-axis test over the 3 + 3 face normals and the 9 edge cross products.</summary>
    public static bool BoxBox(OrientedBox a, OrientedBox b)
    {
        Vector3[] aa = [a.axisX, a.axisY, a.axisZ];
        Vector3[] ba = [b.axisX, b.axisY, b.axisZ];
        Vector3 d = b.center - a.center;
        foreach (Vector3 axis in aa) if (Separated(axis, a, b, d)) return false;
        foreach (Vector3 axis in ba) if (Separated(axis, a, b, d)) return false;
        foreach (Vector3 x in aa)
            foreach (Vector3 y in ba)
            {
                Vector3 axis = Vector3.Cross(x, y);
                // Parallel edges give a cross product near zero, which has no usable direction, so
                // that pair is skipped.
                if (axis.sqrMagnitude > 1e-8f && Separated(axis.normalized, a, b, d)) return false;
            }
        return true;
    }

    /// <summary>
    /// The comparison is strict so that touching is no gap: centres 1 apart with reaches 0.5 and
    /// 0.5 give 1 &gt; 1, false.
    /// </summary>
    static bool Separated(Vector3 axis, OrientedBox a, OrientedBox b, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis);

    /// <summary>
    /// Half the length of the box's projection onto the axis, summed from its three half extents.
    /// </summary>
    static float Reach(OrientedBox box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.axisX, axis)) * box.half.x
        + MathF.Abs(Vector3.Dot(box.axisY, axis)) * box.half.y
        + MathF.Abs(Vector3.Dot(box.axisZ, axis)) * box.half.z;
}
