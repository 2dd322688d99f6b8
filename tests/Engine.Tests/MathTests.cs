/*
 * Checks the engine's maths types: quaternions, matrices, angles, rectangles, bounds and HTML
 * colours. The tests share no state and need no running scene, so they can run in any order.
 * Vector results go through one helper that allows a small distance, while rotations are compared
 * by the angle between them, because floating-point products rarely match to the last bit.
 */
namespace Engine.Tests;

public class MathTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Measures the length of the difference, so errors on the three axes add up rather than being
    /// judged one by one. A NaN in the result fails too, since comparing NaN with the tolerance is
    /// false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(80f, 0f, 15f)]
    [InlineData(300f, 120f, 5f)]
    public void Euler_angles_survive_a_round_trip_through_the_quaternion(float x, float y, float z)
    {
        // The triples must be ones that eulerAngles itself would give back: values from 0 up to
        // 360, with x within 90 degrees of level (300 stands for -60). Another x, such as 100,
        // describes a rotation that has a second triple, and the component check below could fail
        // although the rotation is right.
        Vector3 back = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, z), Quaternion.Euler(back)) < 0.01f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // In a product the rightmost rotation acts on a vector first, so this reads z by 70, then
        // x by 25, then y by 40.
        Quaternion composed = Quaternion.AngleAxis(40f, Vector3.up) * Quaternion.AngleAxis(25f, Vector3.right) * Quaternion.AngleAxis(70f, Vector3.forward);
        Assert.True(Quaternion.Angle(composed, Quaternion.Euler(25f, 40f, 70f)) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Rotation_turns_vectors_the_expected_way(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));

    [Fact]
    public void Inverse_undoes_a_rotation()
    {
        Quaternion q = Quaternion.Euler(12f, 34f, 56f);
        var v = new Vector3(1f, 2f, 3f);
        Near(v, Quaternion.Inverse(q) * (q * v));
        Assert.True(Quaternion.Angle(Quaternion.identity, q * Quaternion.Inverse(q)) < 0.01f);
    }

    [Fact]
    public void Trs_matrix_scales_then_rotates_then_moves_and_its_inverse_undoes_it()
    {
        var position = new Vector3(1f, -2f, 3f);
        Quaternion rotation = Quaternion.Euler(0f, 0f, 90f);
        var scale = new Vector3(2f, 3f, 4f);
        Matrix4x4 m = Matrix4x4.TRS(position, rotation, scale);
        var p = new Vector3(1f, 1f, 1f);

        // With these numbers (1, 1, 1) scales to (2, 3, 4), turns to (-3, 2, 4) and moves to (-2,
        // 0, 7). Unequal scales and a quarter turn make a wrong order show up.
        Near(position + rotation * Vector3.Scale(scale, p), m.MultiplyPoint(p));
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        // A direction is scaled and turned but not moved, so the result stays (-3, 2, 4).
        Near(rotation * Vector3.Scale(scale, p), m.MultiplyVector(p));
        Matrix4x4 identity = m * m.inverse;
        for (int i = 0; i < 16; i++) Assert.Equal(Matrix4x4.identity[i], identity[i], 4);
    }

    /// <summary>
    /// A y scale of 0 makes the determinant 0, so no inverse exists and a division by it would give
    /// infinities.
    /// </summary>
    [Fact]
    public void Singular_matrix_inverts_to_zero_instead_of_infinities() =>
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);

    /// <summary>
    /// From 10 to 350 is 340, which wraps to -20. Exactly half a turn could go either way and is
    /// expected as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void Delta_angle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 4);

    [Fact]
    public void Rect_edges_and_containment()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.Equal(new Vector2(25f, 40f), r.center);
        // The minimum corner belongs to the rectangle, while the maximum corner (40, 60) does not.
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        Assert.False(r.Contains(new Vector2(40f, 60f)));
        // Setting xMin moves the left edge and leaves the right one at 40, so the width grows from
        // 30 to 40.
        r.xMin = 0f;
        Assert.Equal(40f, r.xMax);
        Assert.True(r.Overlaps(new Rect(35f, 55f, 10f, 10f)));
    }

    [Fact]
    public void Bounds_encapsulate_points()
    {
        // Starts as a single point at the origin, which therefore counts as part of the bounds.
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Vector3(-2f, 3f, 1f));
        Near(new Vector3(-2f, -1f, 0f), b.min);
        Near(new Vector3(2f, 3f, 1f), b.max);
        // This unit box begins at x = 2, exactly where b ends, so touching faces count as
        // intersecting.
        Assert.True(b.Intersects(new Bounds(new Vector3(2.5f, 0f, 0f), Vector3.one)));
    }

    /// <summary>
    /// Two digits of alpha are optional: 80 hex is 128, and 128 / 255 is 0.5019608. The last row
    /// shows that the hash may be missing and that three digits stand for six.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 0.5019608f)]
    [InlineData("fff", 1f, 1f, 1f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtmlString(text, out Color c));
        Assert.True(new Color(r, g, b, a) == c, $"got {c}");
    }
}
