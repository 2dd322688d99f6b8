/*
 * Runs SkeletonAnimation components through their life in a scene: set up, stepped, cloned, given
 * a wrong name, and loaded from data with unsupported parts. Playing builds a component ready to
 * step, and the tests then advance frames and look at the track entry, bones, slots and meshes.
 * The log test stands apart: it listens to the application's log while two components share one
 * asset.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;
using Engine.Tests.Assets;

public class SkeletonAnimationTests : EngineTest
{
    private static SkeletonDataAsset Asset() => new()
    {
        name = "hero",
        skeletonJSON = new TextAsset(SkeletonFixtures.TwoBones),
        atlasText = new TextAsset(ResourcesTests.HeroAtlas),
    };

    /// <summary>Set up in the order the host's skeleton helper uses.</summary>
    private static SkeletonAnimation Playing(string animation, bool loop, float timeScale)
    {
        // The order matters to what is tested: the name is set before Initialize, while loop and
        // time scale come after it and must still reach the entry that Initialize started.
        var component = new GameObject("hero").AddComponent<SkeletonAnimation>();
        component.skeletonDataAsset = Asset();
        component.skeletonDataAsset.Clear();
        component.AnimationName = animation;
        component.Initialize(true);
        component.loop = loop;
        component.timeScale = timeScale;
        // Zero-length updates pose the skeleton without moving the track, so a test's own steps
        // account for all the time that passes.
        component.skeleton!.Update(0);
        component.state!.Update(0);
        component.state.Apply(component.skeleton);
        // Switching the component off and on must keep its state, since the tests carry on with
        // the same track.
        component.enabled = false;
        component.enabled = true;
        return component;
    }

    [Fact]
    public void Loop_and_time_scale_set_after_initialising_apply_to_the_starting_animation()
    {
        var component = Playing("swing", loop: true, timeScale: 0.5f);
        // 110 steps of 0.02 s are 2.2 s, halved by the time scale to 1.1 s on the track. The
        // one-second swing has wrapped and is 0.1 s into its second round, so the root stands at 9
        // degrees; without looping it would rest at 90.
        Step(110, dt: 0.02f);

        var entry = component.state!.GetCurrent(0)!;
        Assert.True(entry.Loop);
        Assert.Equal(1.1f, entry.TrackTime, 3);
        Assert.Equal("swing", component.AnimationName);
        Assert.Equal(9f, component.skeleton!.FindBone("root")!.Rotation, 2);
    }

    [Fact]
    public void Clones_play_on_their_own_skeleton()
    {
        var original = Playing("swing", loop: false, timeScale: 1f);
        var clone = EngineObject.Instantiate(original.gameObject).GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(original.skeleton, clone.skeleton);

        // Only "hold" keys the hand's attachment, to "open". The original keeps the setup "fist"
        // unless the two share a skeleton or a state.
        clone.state!.SetAnimation(0, "hold", false);
        Step(10, dt: 0.02f);

        Assert.Equal("swing", original.state!.GetCurrent(0)!.Animation.Name);
        Assert.Equal("hold", clone.state.GetCurrent(0)!.Animation.Name);
        Assert.NotSame(original.GetComponent<MeshFilter>()!.sharedMesh, clone.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("fist", original.skeleton!.FindSlot("hand")!.Attachment!.Name);
        Assert.Equal("open", clone.skeleton!.FindSlot("hand")!.Attachment!.Name);
    }

    [Fact]
    public void Setting_an_unknown_animation_name_is_an_error_naming_it()
    {
        // A refused name must leave the former one in place, so the property is read again after
        // the throw.
        var component = Playing("swing", loop: false, timeScale: 1f);
        Assert.Contains("dance", Assert.Throws<ArgumentException>(() => component.AnimationName = "dance").Message);
        Assert.Equal("swing", component.AnimationName);
    }

    [Fact]
    public void A_skeleton_with_parts_the_runtime_skips_says_so_once_naming_them()
    {
        const string json = """
            { "skeleton": { "spine": "4.2.0" },
              "bones": [ { "name": "root" }, { "name": "cape", "parent": "root", "skin": true } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ],
              "physics": [ { "name": "sway", "bone": "cape" } ],
              "skins": [ { "name": "default", "attachments": { "s": { "a": { "width": 1, "height": 1 }, "w": { "type": "wobble" } } } } ],
              "animations": { "idle": { "slots": { "s": { "flicker": [ { "time": 0 } ] } }, "bones": { "root": { "bounce": [ { "time": 0 } ] } } } } }
            """;
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning) warnings.Add(text);
        }
        // The log event is static and outlives the test, so the handler has to come off even when
        // an assertion or Initialize throws.
        Application.logMessageReceived += OnLog;
        try
        {
            var asset = new SkeletonDataAsset { name = "odd", skeletonJSON = new TextAsset(json) };
            // Both components use the same asset, so a single warning shows that the second
            // Initialize does not repeat it.
            for (int i = 0; i < 2; i++)
            {
                var component = new GameObject("odd").AddComponent<SkeletonAnimation>();
                component.skeletonDataAsset = asset;
                component.AnimationName = "idle";
                component.Initialize(true);
            }
        }
        finally { Application.logMessageReceived -= OnLog; }

        // One message has to carry the whole list of skipped kinds, not one message for each.
        var warning = Assert.Single(warnings);
        Assert.Contains("\"odd\"", warning);
        Assert.Contains("\"wobble\" attachments", warning);
        Assert.Contains("slot \"flicker\" timelines", warning);
        Assert.Contains("bone \"bounce\" timelines", warning);
        Assert.Contains("physics constraints", warning);
        Assert.Contains("skin-only bones", warning);
    }
}
