namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

/// <summary>Curves of the 4.x format: control points in key units, one curve per channel, scaled with the keys.</summary>
public class CurveScaleTests
{
    /// <summary>
    /// A root that walks 100 units in x and in y over one second, then back; x eases linearly (control points a
    /// third of the way), y eases in (both control points at the start value), so halfway y is at an eighth.
    /// </summary>
    private const string Walk = """
        {
          "skeleton": { "spine": "4.1.24" },
          "bones": [ { "name": "root" }, { "name": "hip", "parent": "root", "x": 20, "y": 40 } ],
          "animations": {
            "walk": {
              "bones": {
                "hip": {
                  "translate": [
                    { "x": 0, "y": 0, "curve": [ 0.3333333, 33.333333, 0.6666667, 66.666667, 0.3333333, 0, 0.6666667, 0 ] },
                    { "time": 1, "x": 100, "y": 100, "curve": [ 1.3333333, 100, 1.6666667, 100, 1.3333333, 150, 1.6666667, 50 ] },
                    { "time": 2, "x": 100, "y": 0 }
                  ],
                  "rotate": [ { "value": 0, "curve": [ 0.5, 0, 0.5, 90 ] }, { "time": 1, "value": 90 } ]
                }
              }
            }
          }
        }
        """;

    // Read the way components read it: through a data asset carrying the scale.
    private static Skeleton PoseAt(float scale, float time)
    {
        var data = new SkeletonDataAsset { name = "walk", skeletonJSON = new TextAsset(Walk), scale = scale }.GetSkeletonData(false)!;
        var skeleton = new Skeleton(data);
        data.FindAnimation("walk")!.Apply(skeleton, time, loop: false);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Fact]
    public void The_same_skeleton_at_a_hundredth_of_the_scale_takes_the_same_pose_scaled_at_every_time()
    {
        for (float time = 0; time <= 2.0001f; time += 0.125f)
        {
            var full = PoseAt(1, time).FindBone("hip")!;
            var small = PoseAt(0.01f, time).FindBone("hip")!;
            Assert.Equal(full.WorldX * 0.01, small.WorldX, 0.0001);
            Assert.Equal(full.WorldY * 0.01, small.WorldY, 0.0001);
            Assert.Equal(full.WorldRotationX, small.WorldRotationX, 0.001);
        }
    }

    [Theory]
    [InlineData(0.5f, 70f, 52.5f)]   // x linear: 20 + 50; y eased in: 40 + 100/8
    [InlineData(1f, 120f, 140f)]
    [InlineData(1.5f, 120f, 127.5f)] // y bulges on its way back: 40 + (100 + 3 * 150 + 3 * 50 + 0) / 8
    public void Each_channel_follows_its_own_curve(float time, float x, float y)
    {
        var hip = PoseAt(1, time).FindBone("hip")!;
        Assert.Equal(x, hip.WorldX, 2);
        Assert.Equal(y, hip.WorldY, 2);
    }
}
