/*
 * Checks that the reader turns two spellings of one animation into equal poses. Newer and Older
 * describe the same mesh, rotation, shear, slot colours and deform, and the test samples both at
 * the same times and compares bone, slot and vertex values. A change to one JSON text needs the
 * matching change in the other.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

/// <summary>The 3.8 spelling of the same content reads to the same poses as the 4.x one.</summary>
public class OlderFormatTests
{
    private const string Newer = """
        { "skeleton": { "spine": "4.0.64" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "m", "dark": "000000" } ],
          "skins": [ { "name": "default", "attachments": { "s": { "m": { "type": "mesh", "uvs": [ 0, 0, 1, 0, 0, 1 ], "triangles": [ 0, 1, 2 ], "vertices": [ 0, 0, 10, 0, 0, 10 ] } } } } ],
          "animations": { "go": {
            "bones": { "root": {
              "rotate": [ { "value": 0, "curve": [ 0.25, 0, 0.75, 90 ] }, { "time": 1, "value": 90 } ],
              "shear": [ { "x": 0, "y": 0 }, { "time": 1, "x": 20, "y": 10 } ]
            } },
            "slots": { "s": { "rgba2": [ { "light": "ffffffff", "dark": "000000" }, { "time": 1, "light": "00ff00ff", "dark": "ff0000" } ] } },
            "deform": { "default": { "s": { "m": [ { "time": 0 }, { "time": 1, "offset": 2, "vertices": [ 5 ] } ] } } }
          } } }
        """;

    /// <summary>
    /// Here the rotation curve is given in fractions of the key span, with the control values left
    /// out. They must be read as 0 and 1, so that (0.25, 0) and (0.75, 1) over one second and 90°
    /// equal the newer (0.25, 0) and (0.75, 90).
    /// </summary>
    private const string Older = """
        { "skeleton": { "spine": "3.8.99" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "m", "dark": "000000" } ],
          "skins": [ { "name": "default", "attachments": { "s": { "m": { "type": "mesh", "uvs": [ 0, 0, 1, 0, 0, 1 ], "triangles": [ 0, 1, 2 ], "vertices": [ 0, 0, 10, 0, 0, 10 ] } } } } ],
          "animations": { "go": {
            "bones": { "root": {
              "rotate": [ { "time": 0, "angle": 0, "curve": 0.25, "c3": 0.75 }, { "time": 1, "angle": 90 } ],
              "shear": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 20, "y": 10 } ]
            } },
            "slots": { "s": { "twoColor": [ { "time": 0, "light": "ffffffff", "dark": "000000" }, { "time": 1, "light": "00ff00ff", "dark": "ff0000" } ] } },
            "deform": { "default": { "s": { "m": [ { "time": 0 }, { "time": 1, "offset": 2, "vertices": [ 5 ] } ] } } }
          } } }
        """;

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Both_spellings_pose_alike(float time)
    {
        var newer = FeatureSkeletons.PoseAt(Newer, "go", time);
        var older = FeatureSkeletons.PoseAt(Older, "go", time);
        Bone a = newer.RootBone!, b = older.RootBone!;
        // Compared without tolerance, so both spellings must lead to the same floating-point
        // results.
        Assert.Equal((a.Rotation, a.ShearX, a.ShearY), (b.Rotation, b.ShearX, b.ShearY));
        Slot sa = newer.FindSlot("s")!, sb = older.FindSlot("s")!;
        Assert.Equal((sa.R, sa.G, sa.DarkR), (sb.R, sb.G, sb.DarkR));
        Assert.Equal(FeatureSkeletons.WorldVertices(newer, "s"), FeatureSkeletons.WorldVertices(older, "s"));
        // The ease is the same shape in both: slow out of the first key, fast in the middle.
        Assert.True(time < 0.5f ? a.Rotation < 90 * time : time > 0.5f ? a.Rotation > 90 * time : MathF.Abs(a.Rotation - 45) < 0.5f);
    }
}
