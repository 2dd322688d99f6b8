/*
 * Checks how AnimationState plays, blends and queues animations on a skeleton, and how it reports
 * events. Setup builds a new skeleton and state over the same data, and the tests then alternate
 * Update, which moves time on, with Pose, which applies the state and refreshes world transforms.
 * That order matters, because a change of time shows in the skeleton after the next Apply. The
 * animations key very few properties each, so a blended value can be traced back to its sources.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class MixingAndEventTests
{
    /// <summary>
    /// "left" puts the root at x -100 and turns it 90°; "right" puts it at x 100; "tilt" turns the root 30°;
    /// "shuffle" draws "front" behind "back" from 0.5 s; "glow" fades the dark colour to grey; "beat" fires "step"
    /// at 0.25 s and 0.75 s of its one second.
    /// </summary>
    private const string Poses = """
        {
          "skeleton": { "spine": "4.2.0" },
          "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "y": 10 } ],
          "slots": [
            { "name": "back", "bone": "root", "attachment": "b" },
            { "name": "front", "bone": "root", "attachment": "f", "dark": "000000" }
          ],
          "skins": [ { "name": "default", "attachments": { "back": { "b": { "width": 4, "height": 4 } }, "front": { "f": { "width": 2, "height": 2 } } } } ],
          "events": { "step": { "int": 1, "string": "left", "audio": "step.ogg", "volume": 0.5 } },
          "animations": {
            "left": { "bones": { "root": { "translate": [ { "x": -100 } ], "rotate": [ { "value": 90 } ] } } },
            "right": { "bones": { "root": { "translate": [ { "x": 100 } ] } } },
            "tilt": { "bones": { "root": { "rotate": [ { "value": 30 } ] } } },
            "shuffle": { "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "front", "offset": -1 } ] } ] },
            "glow": { "slots": { "front": { "rgba2": [ { "light": "ffffffff", "dark": "000000" }, { "time": 1, "light": "ff0000ff", "dark": "808080" } ] } } },
            "beat": {
              "bones": { "head": { "translate": [ { "y": 0 }, { "time": 1, "y": 10 } ] } },
              "events": [ { "time": 0.25, "name": "step" }, { "time": 0.75, "name": "step", "int": 2, "string": "right", "float": 0.5 } ]
            }
          }
        }
        """;

    /// <summary>
    /// With the default mix of 0, a change of animation takes effect without a fade unless the test
    /// sets a mix for that pair.
    /// </summary>
    private static (Skeleton, AnimationState) Setup(float defaultMix = 0)
    {
        var data = FeatureSkeletons.Read(Poses);
        return (new Skeleton(data), new AnimationState(new AnimationStateData(data) { DefaultMix = defaultMix }));
    }

    private static void Pose(Skeleton skeleton, AnimationState state)
    {
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// The fade lasts 0.5 s, so 0.25 s is halfway: x is -100 + 200 * 0.5 = 0. "right" has no
    /// rotation key, so the turn goes from 90° toward the setup value of 0° and stands at 45°. At 2
    /// s the fade is long over and must not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f, 90f)]
    [InlineData(0.25f, 0f, 45f)]   // halfway: x between both, the turn only "left" keys halfway back to setup
    [InlineData(0.5f, 100f, 0f)]
    [InlineData(2f, 100f, 0f)]
    public void A_crossfade_blends_shared_properties_and_returns_the_others_to_setup(float after, float x, float rotation)
    {
        var (skeleton, state) = Setup();
        state.Data.SetMix("left", "right", 0.5f);
        state.SetAnimation(0, "left", true);
        // Applied once before the switch, so the skeleton already stands at x -100 and 90° when
        // the fade begins.
        Pose(skeleton, state);
        state.SetAnimation(0, "right", true);
        state.Update(after);
        Pose(skeleton, state);
        var root = skeleton.FindBone("root")!;
        Assert.Equal(x, root.X, 3);
        Assert.Equal(rotation, root.Rotation, 3);
    }

    [Fact]
    public void The_default_mix_applies_to_pairs_without_their_own_and_the_old_entry_ends_when_the_fade_is_done()
    {
        var (skeleton, state) = Setup(defaultMix: 0.2f);
        var log = new List<string>();
        state.Interrupt += e => log.Add("interrupt " + e);
        state.End += e => log.Add("end " + e);
        state.SetAnimation(0, "left", true);
        Pose(skeleton, state);
        state.SetAnimation(0, "right", true);
        // The interruption is reported by SetAnimation itself, before any time passes.
        Assert.Equal(["interrupt left"], log);
        state.Update(0.1f);
        Pose(skeleton, state);
        Assert.Equal(0f, skeleton.FindBone("root")!.X, 3);
        state.Update(0.1f);
        Pose(skeleton, state);
        // The two steps of 0.1 s complete the 0.2 s fade; after this further small step the old
        // entry must have reported its end exactly once.
        state.Update(0.01f);
        Assert.Equal(["interrupt left", "end left"], log);
    }

    [Fact]
    public void Queued_entries_start_their_fade_before_the_previous_one_ends()
    {
        var (skeleton, state) = Setup(defaultMix: 0.25f);
        state.SetAnimation(0, "beat", false);
        var next = state.AddAnimation(0, "right", true, 0);
        // A delay of 0 is turned into the length of "beat" less the fade: 1 - 0.25 = 0.75, so the
        // fade finishes just as "beat" does.
        Assert.Equal(0.75f, next.Delay, 4);
        state.Update(0.8f);
        Pose(skeleton, state);
        Assert.Same(next, state.GetCurrent(0));
        // The single update to 0.8 s jumps past the start at 0.75 s, and the 0.05 s left over must
        // count toward the fade. That is a fifth of 0.25 s, so x is 20; "beat" does not key the
        // root, which therefore starts from 0.
        Assert.Equal(0.05f / 0.25f * 100f, skeleton.FindBone("root")!.X, 2);
    }

    /// <summary>
    /// Track 0 holds the root at 90°. Replace moves from there toward 30° by alpha, so 0.5 gives 90
    /// - 60 * 0.5 = 60. Add puts alpha times the 30° on top, so 0.5 gives 105.
    /// </summary>
    [Theory]
    [InlineData(1f, MixBlend.Replace, 30f)]
    [InlineData(0.5f, MixBlend.Replace, 60f)]
    [InlineData(1f, MixBlend.Add, 120f)]
    [InlineData(0.5f, MixBlend.Add, 105f)]
    public void Higher_tracks_apply_by_their_alpha_or_add_to_the_tracks_below(float alpha, MixBlend blend, float rotation)
    {
        var (skeleton, state) = Setup();
        state.SetAnimation(0, "left", true);
        var tilt = state.SetAnimation(1, "tilt", true);
        tilt.Alpha = alpha;
        tilt.MixBlend = blend;
        state.Update(0.1f);
        Pose(skeleton, state);
        Assert.Equal(rotation, skeleton.FindBone("root")!.Rotation, 3);
    }

    /// <summary>
    /// The key at 0.5 s moves "front" from index 1 to index 0. At 0.4 s the setup order must still
    /// hold, and at 0.6 s the swapped one.
    /// </summary>
    [Fact]
    public void Draw_order_keys_swap_slots_and_setup_restores_them()
    {
        var (skeleton, state) = Setup();
        state.SetAnimation(0, "shuffle", false);
        state.Update(0.4f);
        Pose(skeleton, state);
        Assert.Equal(["back", "front"], skeleton.DrawOrder.Select(s => s.Data.Name));
        state.Update(0.2f);
        Pose(skeleton, state);
        Assert.Equal(["front", "back"], skeleton.DrawOrder.Select(s => s.Data.Name));
        // Resetting the slots must bring back their order as well as their own values.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal(["back", "front"], skeleton.DrawOrder.Select(s => s.Data.Name));
    }

    [Fact]
    public void Two_colour_keys_tint_the_light_and_dark_colours()
    {
        var (skeleton, state) = Setup();
        state.SetAnimation(0, "glow", false);
        state.Update(0.5f);
        Pose(skeleton, state);
        var front = skeleton.FindSlot("front")!;
        Assert.True(front.HasDarkColor);
        Assert.Equal((1f, 0.5f, 0.5f, 1f), (front.R, front.G, front.B, front.A));
        // Hex 80 is 128 of 255, and halfway from black that makes about 0.251.
        Assert.Equal(128 / 255f / 2, front.DarkR, 4);
    }

    /// <summary>
    /// A key without values of its own takes those of the event's definition, as the first does
    /// with 1 and "left"; the second overrides int, float and string but keeps the volume of 0.5.
    /// </summary>
    [Fact]
    public void Events_fire_once_as_play_passes_them_with_their_own_values_and_again_each_loop()
    {
        var (skeleton, state) = Setup();
        var fired = new List<string>();
        var entry = state.SetAnimation(0, "beat", true);
        entry.Event += (e, ev) => fired.Add($"{e} {ev.Data.Name} {ev.Time} {ev.Int} {ev.Float} {ev.String} {ev.Volume} {ev.Data.AudioPath}");
        int stateEvents = 0;
        state.Event += (_, _) => stateEvents++;
        // The steps reach 0.2, 0.3, 0.4, 0.8 and 1.3 s. The second passes the key at 0.25, the
        // fourth the one at 0.75, and the last wraps round to 0.3 and passes 0.25 again, while the
        // first and third fire nothing.
        foreach (float step in new[] { 0.2f, 0.1f, 0.1f, 0.4f, 0.5f })
        {
            state.Update(step);
            Pose(skeleton, state);
        }
        Pose(skeleton, state); // applying again without time passing fires nothing
        Assert.Equal([
            "beat step 0.25 1 0 left 0.5 step.ogg",
            "beat step 0.75 2 0.5 right 0.5 step.ogg",
            "beat step 0.25 1 0 left 0.5 step.ogg",
        ], fired);
        Assert.Equal(3, stateEvents);
    }
}
