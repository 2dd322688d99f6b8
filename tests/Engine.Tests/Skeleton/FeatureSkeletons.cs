namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

/// <summary>Small skeletons of the 4.x format, each showing one feature with positions easy to work out by hand.</summary>
internal static class FeatureSkeletons
{
    /// <summary>
    /// A limb of two 50-unit bones ("upper" at the origin, "lower" 50 along it) skinned by a weighted triangle:
    /// v0 (0, 0) on upper, v1 50 along lower, v2 (50, 10) half on each. "bend" turns lower 0 → 90° over one
    /// second; "pinch" deforms v2 10 units up (both its weights) over one second.
    /// </summary>
    public const string Limb = """
        {
          "skeleton": { "spine": "4.2.11" },
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root", "length": 50 },
            { "name": "lower", "parent": "upper", "x": 50, "length": 50 }
          ],
          "slots": [ { "name": "skin", "bone": "upper", "attachment": "limb" } ],
          "skins": [ { "name": "default", "attachments": { "skin": { "limb": {
            "type": "mesh", "uvs": [ 0, 1, 1, 1, 0.5, 0 ], "triangles": [ 0, 1, 2 ], "hull": 3, "width": 100, "height": 10,
            "vertices": [ 1, 1, 0, 0, 1,  1, 2, 50, 0, 1,  2, 1, 50, 10, 0.5, 2, 0, 10, 0.5 ]
          } } } } ],
          "animations": {
            "bend": { "bones": { "lower": { "rotate": [ { "value": 0 }, { "time": 1, "value": 90 } ] } } },
            "pinch": { "attachments": { "default": { "skin": { "limb": { "deform": [
              { "time": 0 }, { "time": 1, "offset": 4, "vertices": [ 0, 10, 0, 10 ] }
            ] } } } } }
          }
        }
        """;

    /// <summary>
    /// A leg: "thigh" at the origin and "shin" 50 along it, both 50 long, with a two-bone IK to "foot" at
    /// (60, -60); "arm" (50 long) at (0, 100) with a stretching one-bone IK to "hand" at (100, 100). "step" moves
    /// the foot 40 to the left over one second.
    /// </summary>
    public const string Leg = """
        {
          "skeleton": { "spine": "4.1.20" },
          "bones": [
            { "name": "root" },
            { "name": "thigh", "parent": "root", "length": 50 },
            { "name": "shin", "parent": "thigh", "x": 50, "length": 50 },
            { "name": "foot", "parent": "root", "x": 60, "y": -60 },
            { "name": "arm", "parent": "root", "y": 100, "length": 50 },
            { "name": "hand", "parent": "root", "x": 100, "y": 100 }
          ],
          "ik": [
            { "name": "knee", "bones": [ "thigh", "shin" ], "target": "foot" },
            { "name": "reach", "order": 1, "bones": [ "arm" ], "target": "hand", "stretch": true }
          ],
          "animations": {
            "step": { "bones": { "foot": { "translate": [ { "x": 0 }, { "time": 1, "x": -40 } ] } } },
            "relax": { "ik": { "knee": [ { "mix": 1 }, { "time": 1, "mix": 0 } ] } }
          }
        }
        """;

    public static SkeletonData Read(string json, float scale = 1, Atlas? atlas = null) =>
        new SkeletonJson(atlas) { Scale = scale }.ReadSkeletonData(json, "test");

    public static Skeleton PoseAt(string json, string animation, float time)
    {
        var data = Read(json);
        var skeleton = new Skeleton(data);
        data.FindAnimation(animation)!.Apply(skeleton, time, loop: false);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    public static float[] WorldVertices(Skeleton skeleton, string slotName)
    {
        var slot = skeleton.FindSlot(slotName)!;
        var attachment = (VertexAttachment)slot.Attachment!;
        var world = new float[attachment.WorldVerticesLength];
        attachment.ComputeWorldVertices(slot, world);
        return world;
    }
}
