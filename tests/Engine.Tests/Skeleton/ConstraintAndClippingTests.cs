/*
 * Checks where constraints, clipping polygons and attachments tied to a bone end up in world
 * space, using small skeletons written as inline JSON. Each test reads its JSON through the
 * FeatureSkeletons helpers, builds a Skeleton, and has UpdateWorldTransform run before it looks at
 * a world position, since the world values come from that call. The clipping test goes one step
 * further and measures the triangles that SkeletonMeshBuilder makes from the posed skeleton. The
 * shapes are plain enough for the expected numbers to be worked out by hand.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;
using static FeatureSkeletons;

public class ConstraintAndClippingTests
{
    /// <summary>"leader" at (30, 0) turned 45°, "follower" at (-30, 0); the constraint's modes and mixes vary per case.</summary>
    private static string Follow(string options) => $$"""
        {
          "skeleton": { "spine": "4.0.64" },
          "bones": [
            { "name": "root" },
            { "name": "leader", "parent": "root", "x": 30, "rotation": 45 },
            { "name": "follower", "parent": "root", "x": -30, "rotation": 10 },
            { "name": "hat", "parent": "follower", "x": 10 }
          ],
          "transform": [ { "name": "follow", "bones": [ "follower" ], "target": "leader", {{options}} } ]
        }
        """;

    /// <summary>
    /// The follower starts 60 units left of the leader, so a mix of 0.5 moves it from -30 to 0, and
    /// half the turn from 10° to 45° is 27.5°. Offsets are measured in the leader's turned axes: x
    /// 10 at 45° adds (7.071, 7.071) to (30, 0), and with no mixY given the y axis still follows in
    /// full. The relative cases add the leader's values to the follower's own: 10° + 45° = 55°, and
    /// -30 + 30 = 0 for x.
    /// </summary>
    [Theory]
    [InlineData("\"mixRotate\": 1, \"mixX\": 0.5, \"mixY\": 0.5", 0f, 0f, 45f)]
    [InlineData("\"mixRotate\": 0.5, \"mixX\": 0, \"mixY\": 0", -30f, 0f, 27.5f)]
    [InlineData("\"mixRotate\": 1, \"mixX\": 1, \"rotation\": 10, \"x\": 10", 37.071f, 7.071f, 55f)]
    [InlineData("\"local\": true, \"mixRotate\": 1, \"mixX\": 1, \"mixY\": 1", 30f, 0f, 45f)]
    [InlineData("\"local\": true, \"relative\": true, \"mixRotate\": 1, \"mixX\": 1, \"mixY\": 0", 0f, 0f, 55f)]
    [InlineData("\"relative\": true, \"mixRotate\": 1, \"mixX\": 0, \"mixY\": 0", -30f, 0f, 55f)]
    // The older format's single translate mix moves both axes.
    [InlineData("\"rotateMix\": 0, \"translateMix\": 0.5", 0f, 0f, 10f)]
    public void Transform_constraint_moves_the_follower_toward_the_leader(string options, float x, float y, float rotation)
    {
        var skeleton = new Skeleton(Read(Follow(options)));
        skeleton.UpdateWorldTransform();
        var follower = skeleton.FindBone("follower")!;
        Assert.Equal(x, follower.WorldX, 2);
        Assert.Equal(y, follower.WorldY, 2);
        Assert.Equal(rotation, follower.WorldRotationX, 2);
        // What hangs below the follower moves with it.
        var (hatX, hatY) = follower.LocalToWorld(10, 0);
        // The hat sits at x 10 in the follower's space, so its world position must equal that
        // local point sent through the follower's final transform. A hat computed before the
        // constraint ran would still hang from the old place. Both sides are rounded because they
        // may reach the point by different arithmetic.
        Assert.Equal((MathF.Round(hatX, 3), MathF.Round(hatY, 3)), (MathF.Round(skeleton.FindBone("hat")!.WorldX, 3), MathF.Round(skeleton.FindBone("hat")!.WorldY, 3)));
    }

    /// <summary>A straight path from (0, 0) up to (0, 100) on slot "track", ridden by "rider" (10 long) from a position.</summary>
    private const string Track = """
        {
          "skeleton": { "spine": "4.2.0" },
          "bones": [ { "name": "root" }, { "name": "rider", "parent": "root", "length": 10 }, { "name": "second", "parent": "rider", "x": 10, "length": 10 } ],
          "slots": [ { "name": "track", "bone": "root", "attachment": "line" } ],
          "skins": [ { "name": "default", "attachments": { "track": { "line": {
            "type": "path", "closed": false, "lengths": [ 100 ], "vertexCount": 6,
            "vertices": [ 0, -10, 0, 0, 0, 33, 0, 66, 0, 100, 0, 110 ]
          } } } } ],
          "path": [ { "name": "ride", "bones": [ "rider", "second" ], "target": "track", "position": 0.25, "spacingMode": "length" } ],
          "animations": { "climb": { "path": { "ride": { "position": [ { "value": 0.25 }, { "time": 1, "value": 0.75 } ] } } } }
        }
        """;

    /// <summary>
    /// The position is a share of the 100-unit path, so 0.25 is y 25 and the "climb" keys pass 0.5,
    /// or y 50, at half a second. "second" then lies 10 further on, the length of "rider", and both
    /// bones turn to 90° because the path runs straight up.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 75f)]
    public void Path_constraint_lays_the_bones_along_the_path_one_length_apart(float time, float riderY)
    {
        var skeleton = PoseAt(Track, "climb", time);
        var rider = skeleton.FindBone("rider")!;
        var second = skeleton.FindBone("second")!;
        Assert.Equal(0f, rider.WorldX, 2);
        Assert.Equal(riderY, rider.WorldY, 1);
        Assert.Equal(90f, rider.WorldRotationX, 2);
        Assert.Equal(riderY + 10, second.WorldY, 1);
        Assert.Equal(90f, second.WorldRotationX, 2);
    }

    /// <summary>
    /// From 25, fixed spacing adds 20 units to give 45, and percent spacing adds 0.3 of the
    /// 100-unit path to give 55. With chainScale the 10-unit rider is stretched over the 20 units
    /// to the next bone, hence scale 2. In the last case 90 + 20 = 110 lies beyond the path's end
    /// at 100 and continues along its final direction.
    /// </summary>
    [Theory]
    [InlineData("\"spacingMode\": \"fixed\", \"spacing\": 20", 25f, 45f, 1f)]
    [InlineData("\"spacingMode\": \"percent\", \"spacing\": 0.3", 25f, 55f, 1f)]
    [InlineData("\"spacingMode\": \"fixed\", \"spacing\": 20, \"rotateMode\": \"chainScale\"", 25f, 45f, 2f)]
    [InlineData("\"positionMode\": \"fixed\", \"position\": 90, \"spacingMode\": \"fixed\", \"spacing\": 20", 90f, 110f, 1f)] // past the end: straight on
    public void Path_spacing_and_chain_scale_place_each_bone(string options, float riderY, float secondY, float riderScale)
    {
        // The replaced text must match Track to the letter, or the constraint silently keeps its
        // length spacing. Since the match takes the position out too, it is put back at 0.25
        // unless the options bring a position of their own.
        var json = Track.Replace("\"position\": 0.25, \"spacingMode\": \"length\"", options.Contains("positionMode") ? options : "\"position\": 0.25, " + options);
        var skeleton = new Skeleton(Read(json));
        skeleton.UpdateWorldTransform();
        Bone rider = skeleton.FindBone("rider")!, second = skeleton.FindBone("second")!;
        Assert.Equal(riderY, rider.WorldY, 1);
        Assert.Equal(secondY, second.WorldY, 1);
        Assert.Equal(riderScale, rider.WorldScaleX, 2);
        Assert.Equal(0f, second.WorldX, 2);
    }

    /// <summary>A 20 × 20 picture round the origin, under a clipping polygon given per case.</summary>
    private static string Clipped(string polygon, int vertexCount) => $$"""
        {
          "skeleton": { "spine": "4.2.0" },
          "bones": [ { "name": "root" } ],
          "slots": [
            { "name": "mask", "bone": "root", "attachment": "clip" },
            { "name": "picture", "bone": "root", "attachment": "pic" },
            { "name": "above", "bone": "root", "attachment": "pic" }
          ],
          "skins": [ { "name": "default", "attachments": {
            "mask": { "clip": { "type": "clipping", "end": "picture", "vertexCount": {{vertexCount}}, "vertices": [ {{polygon}} ] } },
            "picture": { "pic": { "width": 20, "height": 20 } },
            "above": { "pic": { "width": 20, "height": 20 } }
          } } ]
        }
        """;

    /// <summary>
    /// Adds up the areas of a sub-mesh's triangles and reports their bounds as (xMin, yMin, xMax,
    /// yMax). Overlapping triangles count once each, so two stacked pictures give the sum of both
    /// areas rather than the area they cover together.
    /// </summary>
    private static float Area(SkeletonMeshBuilder.Result mesh, int subMesh, out (float, float, float, float) box)
    {
        var t = mesh.SubMeshes[subMesh];
        float area = 0, xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // Half the cross product of two edges; the absolute value keeps triangles of opposite
            // winding from cancelling out. For (0, 0), (10, 0), (0, 10) it is |10 * 10 - 0 * 0| /
            // 2 = 50.
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2;
            foreach (var v in new[] { a, b, c })
            {
                xMin = MathF.Min(xMin, v.x); xMax = MathF.Max(xMax, v.x);
                yMin = MathF.Min(yMin, v.y); yMax = MathF.Max(yMax, v.y);
            }
        }
        box = (xMin, yMin, xMax, yMax);
        return area;
    }

    /// <summary>
    /// The picture spans -10 to 10 on both axes. The square from 0 to 30 overlaps it in a 10 × 10
    /// quarter, hence 100, and the concave L leaves out one such quarter of the 400, hence 300.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 30, 0, 30, 30, 0, 30", 4, 100f)]             // a square over one quarter
    [InlineData("0, 30, 30, 30, 30, 0, 0, 0", 4, 100f)]             // the same, wound the other way
    [InlineData("-10, -10, 0, -10, 0, 0, 10, 0, 10, 10, -10, 10", 6, 300f)] // an L: the picture less its lower right quarter
    public void Clipping_cuts_the_slots_up_to_its_end_slot_to_the_polygon(string polygon, int vertexCount, float area)
    {
        var skeleton = new Skeleton(Read(Clipped(polygon, vertexCount)));
        skeleton.UpdateWorldTransform();
        var mesh = SkeletonMeshBuilder.Build(skeleton);
        Assert.Single(mesh.SubMeshes);
        // Clipped picture first, then the unclipped one above (400 square units) in the same run.
        float total = Area(mesh, 0, out _);
        Assert.Equal(area + 400, total, 1);
        // The polygons each have a corner at the origin, inside the picture, where neither uncut
        // picture has a vertex, so a match must come from clipping. If none is found, the index is
        // -1 and the lookup throws. The origin is the picture's centre, so its interpolated
        // texture coordinate must be (0.5, 0.5).
        var uvAtCorner = mesh.Uv[Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.x) < 0.001f && MathF.Abs(v.y) < 0.001f)];
        Assert.Equal((0.5f, 0.5f), (uvAtCorner.x, uvAtCorner.y));
    }

    /// <summary>
    /// The gun stands at (10, 0) turned 90°, which sends a local (x, y) to (10 - y, x). The tip (5,
    /// 0) therefore lands on (10, 5) and its 30° becomes 120°, while the box corners (4, 0) and (0,
    /// 2) land on (10, 4) and (8, 0). The JSON also covers skins written as an object keyed by name
    /// instead of a list.
    /// </summary>
    [Fact]
    public void Point_and_bounding_box_attachments_follow_their_bone()
    {
        const string json = """
            {
              "skeleton": { "spine": "3.8.99" },
              "bones": [ { "name": "root" }, { "name": "gun", "parent": "root", "x": 10, "rotation": 90 } ],
              "slots": [ { "name": "muzzle", "bone": "gun", "attachment": "tip" }, { "name": "hit", "bone": "gun", "attachment": "box" } ],
              "skins": { "default": {
                "muzzle": { "tip": { "type": "point", "x": 5, "y": 0, "rotation": 30 } },
                "hit": { "box": { "type": "boundingbox", "vertexCount": 3, "vertices": [ 0, 0, 4, 0, 0, 2 ] } }
              } }
            }
            """;
        var skeleton = new Skeleton(Read(json));
        skeleton.UpdateWorldTransform();
        var gun = skeleton.FindBone("gun")!;
        var tip = (PointAttachment)skeleton.FindSlot("muzzle")!.Attachment!;
        var (x, y) = tip.ComputeWorldPosition(gun);
        Assert.Equal((10f, 5f), (MathF.Round(x, 3), MathF.Round(y, 3)));
        Assert.Equal(120f, tip.ComputeWorldRotation(gun), 3);
        Assert.Equal([10f, 0f, 10f, 4f, 8f, 0f], WorldVertices(skeleton, "hit").Select(v => MathF.Round(v, 3)));
    }
}
