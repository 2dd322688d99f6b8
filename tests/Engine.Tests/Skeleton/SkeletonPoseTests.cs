/*
 * Poses skeletons from inline JSON and checks the resulting bones, slots and reading errors
 * without any scene or component. PoseAt follows the order the numbers depend on: apply an
 * animation at one time, then compute world transforms, since bones' world values come from that
 * second step. Other tests build a Skeleton directly to look at skins, inherit modes, or JSON that
 * reading must refuse.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class SkeletonPoseTests
{
    private static Skeleton PoseAt(string animation, float time)
    {
        var data = SkeletonFixtures.Read();
        var skeleton = new Skeleton(data);
        // Writes local values only; the world getters read by the tests are filled by
        // UpdateWorldTransform below.
        data.FindAnimation(animation)!.Apply(skeleton, time, loop: false);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>
    /// At 0.5 s the root is at 45 and the arm at -22.5 relative to it, so the arm's world angle is
    /// 22.5. Its origin, 10 units along the root, lies at 10 cos 45 = 7.071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0.5f, 45f, 22.5f, 7.0710678f, 7.0710678f)]
    [InlineData(1f, 90f, 45f, 0f, 10f)]
    public void Rotate_timeline_reaches_the_keyed_world_angles(float time, float rootAngle, float armAngle, float armX, float armY)
    {
        var skeleton = PoseAt("swing", time);
        var root = skeleton.FindBone("root")!;
        var arm = skeleton.FindBone("arm")!;
        Assert.Equal(rootAngle, root.WorldRotationX, 3);
        Assert.Equal(armAngle, arm.WorldRotationX, 3);
        Assert.Equal(armX, arm.WorldX, 3);
        Assert.Equal(armY, arm.WorldY, 3);
    }

    /// <summary>
    /// The stepped first key holds 0 right up to the second key at 1 s, and times beyond the last
    /// key keep its value.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 90f)]
    [InlineData(5f, 90f)]
    public void Stepped_curve_holds_the_key_until_the_next(float time, float rootAngle) =>
        Assert.Equal(rootAngle, PoseAt("hold", time).FindBone("root")!.WorldRotationX, 3);

    [Fact]
    public void Translate_interpolates_from_the_setup_position()
    {
        // Halfway through the half-second the keys give (1, 2), which is added to the arm's setup
        // position (10, 0) to give (11, 2).
        var arm = PoseAt("wave", 0.25f).FindBone("arm")!;
        Assert.Equal(11f, arm.X, 4);
        Assert.Equal(2f, arm.Y, 4);
    }

    [Fact]
    public void Scale_and_colour_timelines_interpolate_from_their_keys()
    {
        var skeleton = PoseAt("tint", 0.5f);
        var arm = skeleton.FindBone("arm")!;
        // Exact comparison works here because the halfway values, such as 2 between 1 and 3, have
        // exact float forms.
        Assert.Equal((2f, 0.75f), (arm.ScaleX, arm.ScaleY));
        Assert.Equal(2f, arm.WorldScaleX, 4);
        var hand = skeleton.FindSlot("hand")!;
        Assert.Equal((0.5f, 0f, 0.5f, 0.5f), (hand.R, hand.G, hand.B, hand.A));
    }

    [Fact]
    public void Skins_swap_attachments_by_name_and_unknown_skins_are_errors()
    {
        var skeleton = new Skeleton(SkeletonFixtures.Read());
        var hand = skeleton.FindSlot("hand")!;
        Assert.Equal(4f, ((RegionAttachment)hand.Attachment!).Width);
        // The setup colour ff000080 is read as red, green, blue, alpha bytes over 255, so its
        // alpha is 128 / 255, slightly over a half.
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (hand.R, hand.G, hand.B, hand.A));

        // Both skins hold a "fist" for this slot, so changing skin replaces the attachment under
        // the same name, and the width goes from 4 to 8.
        skeleton.SetSkin("gloves");
        Assert.Equal(8f, ((RegionAttachment)hand.Attachment!).Width);
        // Looking up an unknown skin in the data gives null, whereas putting it on a skeleton
        // throws.
        Assert.Null(skeleton.Data.FindSkin("hats"));
        var error = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("hats"));
        Assert.Contains("hats", error.Message);
    }

    [Fact]
    public void Attachment_timeline_switches_the_slot_and_setup_pose_restores_it()
    {
        var skeleton = PoseAt("hold", 0f);
        Assert.Equal("open", skeleton.FindSlot("hand")!.Attachment!.Name);
        // Setup pose covers slots as well as bones: the attachment set by the timeline gives way
        // to the slot's own.
        skeleton.SetToSetupPose();
        Assert.Equal("fist", skeleton.FindSlot("hand")!.Attachment!.Name);
    }

    /// <summary>
    /// An opening piece of JSON with its braces left open; each case that uses it adds mesh fields
    /// and closes them. It is a constant so that attributes can concatenate it.
    /// </summary>
    private const string Mesh = """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": { "s": { "m": { "type": "mesh", """;

    /// <summary>
    /// Weighted vertices are listed as a bone count, then bone, x, y and weight for each bone. In
    /// the "bone 7" case the second vertex names a bone that does not exist; in the next, ten
    /// numbers are neither 3 × 2 coordinates nor complete, as the second vertex claims two bones
    /// and gives one.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "missing" } ] }""", "missing")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "nope" } ] }""", "nope")]
    [InlineData("""{ "bones": [ { "name": "a" } """, "JSON")]
    [InlineData(Mesh + """ "uvs": [0,0, 1,0, 0,1], "vertices": [0,0, 1,0, 0,1], "triangles": [0, 1, 3] } } } } ] }""", "triangles that name vertices it does not have")]
    [InlineData(Mesh + """ "uvs": [0,0, 1,0], "vertices": [1, 0, 0,0, 1,  1, 7, 0,0, 1], "triangles": [] } } } } ] }""", "bone 7")]
    [InlineData(Mesh + """ "uvs": [0,0, 1,0, 0,1], "vertices": [1, 0, 0,0, 1,  2, 0, 0,0, 1], "triangles": [] } } } } ] }""", "neither 6 coordinates nor whole weighted vertices")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "ik": [ { "name": "k", "bones": [ "a" ], "target": "gone" } ] }""", "\"gone\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "events": [ { "name": "boom" } ] } } }""", "\"boom\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "animations": { "x": { "drawOrder": [ { "offsets": [ { "slot": "s", "offset": 3 } ] } ] } } }""", "draw place 3")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" }, { "name": "t", "bone": "a" } ], "animations": { "x": { "drawOrder": [ { "offsets": [ { "slot": "t", "offset": -1 }, { "slot": "s", "offset": 1 } ] } ] } } }""", "out of slot order")]
    public void Damaged_skeleton_json_names_the_fault(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => SkeletonFixtures.Read(json));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The root is turned 90 degrees and scaled by 2, so the child's angle shows whether rotation
    /// was inherited and its scale whether scale was.
    /// </summary>
    [Theory]
    [InlineData("normal", 90f, 2f)]
    [InlineData("onlyTranslation", 0f, 1f)]
    [InlineData("noRotationOrReflection", 0f, 2f)]
    [InlineData("noScale", 90f, 1f)]
    [InlineData("noScaleOrReflection", 90f, 1f)]
    public void A_bone_takes_what_its_inherit_mode_says_from_its_parent(string mode, float rotation, float scale)
    {
        var json = $$"""
            { "skeleton": { "spine": "4.2.0" },
              "bones": [ { "name": "root", "rotation": 90, "scaleX": 2, "scaleY": 2 }, { "name": "child", "parent": "root", "x": 10, "inherit": "{{mode}}" } ] }
            """;
        var skeleton = new Skeleton(SkeletonFixtures.Read(json));
        skeleton.UpdateWorldTransform();
        var child = skeleton.FindBone("child")!;
        // The offset of 10 goes through the parent's full transform in every mode, to (0, 20).
        // Rounding is needed because tuples compare exactly.
        Assert.Equal((0f, 20f), (MathF.Round(child.WorldX, 3), MathF.Round(child.WorldY, 3)));
        Assert.Equal(rotation, child.WorldRotationX, 3);
        Assert.Equal(scale, child.WorldScaleX, 3);
        Assert.Equal(scale, child.WorldScaleY, 3);
    }

    /// <summary>
    /// Before the key at 0.5 s the child keeps its setup mode and takes the root's 90 degrees;
    /// after it, only the position follows.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 90f)]
    [InlineData(0.75f, 0f)]
    public void An_inherit_timeline_switches_the_mode_at_its_keys(float time, float rotation)
    {
        const string json = """
            { "skeleton": { "spine": "4.2.0" },
              "bones": [ { "name": "root", "rotation": 90 }, { "name": "child", "parent": "root", "x": 10 } ],
              "animations": { "let go": { "bones": { "child": { "inherit": [ { "time": 0.5, "inherit": "onlyTranslation" } ] } } } } }
            """;
        var data = SkeletonFixtures.Read(json);
        var skeleton = new Skeleton(data);
        data.FindAnimation("let go")!.Apply(skeleton, time, loop: false);
        skeleton.UpdateWorldTransform();
        Assert.Equal(rotation, skeleton.FindBone("child")!.WorldRotationX, 3);
    }
}
