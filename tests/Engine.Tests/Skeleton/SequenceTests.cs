/*
 * Checks which frame of a three-image sequence attachment is drawn at a given time under different
 * playback modes. FrameDrawn reads the Runner JSON against the Frames atlas, poses a fresh
 * skeleton at one moment, builds its mesh and turns the texture coordinates back into a frame
 * number, so the theory can compare plain integers.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class SequenceTests
{
    private const string Frames = """
        flip.png
        size: 64, 16
        run01
          bounds: 0, 0, 16, 16
        run02
          bounds: 16, 0, 16, 16
        run03
          bounds: 32, 0, 16, 16
        """;

    /// <summary>
    /// Start 1, count 3 and two digits give the region names run01 to run03. The setup value counts
    /// from zero, so run02 shows before the key at 0.5.
    /// </summary>
    private static string Runner(string mode) => $$"""
        { "skeleton": { "spine": "4.2.0" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "run" } ],
          "skins": [ { "name": "default", "attachments": { "s": {
            "run": { "width": 16, "height": 16, "sequence": { "count": 3, "start": 1, "digits": 2, "setup": 1 } }
          } } } ],
          "animations": { "go": { "attachments": { "default": { "s": { "run": {
            "sequence": [ { "time": 0.5, "mode": "{{mode}}", "index": 0, "delay": 0.1 } ] } } } } } }
        }
        """;

    /// <summary>Which frame is drawn: the left edge of the drawn quad's coordinates, in sixteenths of the page width.</summary>
    private static int FrameDrawn(string mode, float time)
    {
        var data = new SkeletonJson(Atlas.Parse(Frames)).ReadSkeletonData(Runner(mode), "runner");
        var skeleton = new Skeleton(data);
        data.FindAnimation("go")!.Apply(skeleton, time, loop: false);
        skeleton.UpdateWorldTransform();
        var mesh = SkeletonMeshBuilder.Build(skeleton);
        // Frames are 16 wide on a 64-wide page, so their left edges lie at 0, 0.25 and 0.5, which
        // times 4 gives 0, 1 or 2.
        return (int)MathF.Round(mesh.Uv.Min(uv => uv.x) * 4);
    }

    /// <summary>
    /// Frames advance by the whole 0.1 s delays since the key at 0.5 s. At 0.8 s loopReverse has
    /// taken three steps, 2, 1, 0 and round to 2 again.
    /// </summary>
    [Theory]
    [InlineData("hold", 0.2f, 1)]        // before the key: the setup frame
    [InlineData("hold", 0.9f, 0)]
    [InlineData("once", 0.75f, 2)]
    [InlineData("once", 2f, 2)]
    [InlineData("loop", 0.85f, 0)]       // three frames on: back to the first
    [InlineData("pingpong", 0.85f, 1)]   // 0, 1, 2, then back to 1
    [InlineData("onceReverse", 0.65f, 1)]
    [InlineData("loopReverse", 0.8f, 2)]
    public void A_sequence_key_plays_its_frames_as_its_mode_says(string mode, float time, int frame) =>
        Assert.Equal(frame, FrameDrawn(mode, time));

    [Fact]
    public void A_missing_frame_is_named()
    {
        // Renaming the region leaves the sequence one image short, and the error is expected from
        // reading, before anything is posed.
        var atlas = Atlas.Parse(Frames.Replace("run03", "walk03"));
        var error = Assert.Throws<InvalidDataException>(() => new SkeletonJson(atlas).ReadSkeletonData(Runner("hold"), "runner"));
        Assert.Contains("\"run03\"", error.Message);
    }
}
