/*
 * Checks weighted mesh skinning, deform keys and inverse kinematics against positions worked out
 * by hand. The tests pose the Limb and Leg skeletons of FeatureSkeletons, some with their JSON
 * text altered first, then compare world vertices or the tips of bones. Tip and AssertVertices do
 * the shared measuring.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;
using static FeatureSkeletons;

public class MeshAndIkTests
{
    /// <summary>
    /// Lengths are compared first, since the loop alone would miss extra coordinates at the end of
    /// the actual array.
    /// </summary>
    private static void AssertVertices(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 0.01f, $"coordinate {i}: expected {expected[i]}, got {actual[i]} in [{string.Join(", ", actual)}]");
    }

    /// <summary>
    /// At half the bend, v2 averages (50, 10) from upper with (42.929, 7.071) from lower turned
    /// 45°, which gives (46.464, 8.536). The pinch offset of 4 skips the x and y of the single
    /// weights of v0 and v1.
    /// </summary>
    [Theory]
    [InlineData("bend", 0f, new[] { 0f, 0f, 100f, 0f, 50f, 10f })]
    [InlineData("bend", 0.5f, new[] { 0f, 0f, 85.355f, 35.355f, 46.464f, 8.536f })]
    [InlineData("bend", 1f, new[] { 0f, 0f, 50f, 50f, 45f, 5f })]
    [InlineData("pinch", 0.5f, new[] { 0f, 0f, 100f, 0f, 50f, 15f })]
    [InlineData("pinch", 1f, new[] { 0f, 0f, 100f, 0f, 50f, 20f })]
    public void A_weighted_mesh_follows_both_bones_and_its_deform_keys(string animation, float time, float[] expected) =>
        AssertVertices(expected, WorldVertices(PoseAt(Limb, animation, time), "skin"));

    /// <summary>
    /// At scale 0.01, v2 rests at y 0.1 and its 10-unit deform must add 0.1; an unscaled deform
    /// would put it at 10.1.
    /// </summary>
    [Fact]
    public void Deform_keys_are_scaled_like_the_vertices()
    {
        var data = Read(Limb, scale: 0.01f);
        var skeleton = new Skeleton(data);
        data.FindAnimation("pinch")!.Apply(skeleton, 1, loop: false);
        skeleton.UpdateWorldTransform();
        AssertVertices([0, 0, 1, 0, 0.5f, 0.2f], WorldVertices(skeleton, "skin"));
    }

    /// <summary>
    /// Uses the length from the bone's data; any stretch comes in through the world transform.
    /// </summary>
    private static (float X, float Y) Tip(Bone bone) => bone.LocalToWorld(bone.Data.Length, 0);

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, 20f)]
    public void Two_bone_ik_puts_the_chain_end_on_the_moving_target(float time, float footX)
    {
        var skeleton = PoseAt(Leg, "step", time);
        var (x, y) = Tip(skeleton.FindBone("shin")!);
        Assert.Equal(footX, x, 2);
        Assert.Equal(-60f, y, 2);
        // The thigh starts at the origin, so the knee must stay 50 away from it: the chain bends
        // and does not stretch.
        Assert.Equal(50f, MathF.Sqrt(MathF.Pow(skeleton.FindBone("shin")!.WorldX, 2) + MathF.Pow(skeleton.FindBone("shin")!.WorldY, 2)), 2);
    }

    /// <summary>
    /// The knee lies 26.46 to either side of the midpoint (30, -30), as sqrt(50² - 42.43²) = 26.46.
    /// </summary>
    [Theory]
    [InlineData(true, 11.30f, -48.71f)]
    [InlineData(false, 48.71f, -11.30f)]
    public void Bend_direction_picks_the_side_of_the_knee(bool bendPositive, float kneeX, float kneeY)
    {
        // JSON needs lower-case true and false, which C# would not print for a bool.
        var json = Leg.Replace("\"target\": \"foot\" }", $"\"target\": \"foot\", \"bendPositive\": {(bendPositive ? "true" : "false")} }}");
        var skeleton = new Skeleton(Read(json));
        skeleton.UpdateWorldTransform();
        var shin = skeleton.FindBone("shin")!;
        Assert.Equal(kneeX, shin.WorldX, 1);
        Assert.Equal(kneeY, shin.WorldY, 1);
    }

    [Fact]
    public void One_bone_ik_stretches_to_a_far_target_and_softness_keeps_a_chain_short_of_full_reach()
    {
        var skeleton = new Skeleton(Read(Leg));
        skeleton.UpdateWorldTransform();
        var (x, y) = Tip(skeleton.FindBone("arm")!);
        Assert.Equal((100f, 100f), (MathF.Round(x, 2), MathF.Round(y, 2)));
        Assert.Equal(2f, skeleton.FindBone("arm")!.WorldScaleX, 3);

        // The foot exactly at full reach (100 away): softness 10 eases the chain to 90 + 10 (1 - 1/e).
        var soft = new Skeleton(Read(Leg.Replace("\"x\": 60, \"y\": -60", "\"x\": 100, \"y\": 0").Replace("\"target\": \"foot\" }", "\"target\": \"foot\", \"softness\": 10 }")));
        soft.UpdateWorldTransform();
        var tip = Tip(soft.FindBone("shin")!);
        Assert.Equal(90 + 10 * (1 - 1 / MathF.E), MathF.Sqrt(tip.X * tip.X + tip.Y * tip.Y), 2);
    }

    /// <summary>
    /// The mix runs from 1 to 0 over one second. The last comparison has no tolerance, so a
    /// remaining pull toward the foot would show.
    /// </summary>
    [Fact]
    public void An_ik_timeline_fades_the_constraint_out()
    {
        var half = PoseAt(Leg, "relax", 0.5f);
        Assert.Equal(0.5f, half.FindIkConstraint("knee")!.Mix, 4);
        var off = PoseAt(Leg, "relax", 1f);
        // Unconstrained, the leg lies along x.
        Assert.Equal((50f, 0f), (off.FindBone("shin")!.WorldX, off.FindBone("shin")!.WorldY));
    }
}
