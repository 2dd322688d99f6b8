/*
 * Checks how AnimationState moves its tracks through time and when it raises its events. The tests
 * set or queue animations from the shared fixture, call Update with fixed time steps, and look at
 * the events, the current entry and its track time. Only the first test also applies the result to
 * a skeleton, which takes Apply and then UpdateWorldTransform.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;

public class AnimationStateTests
{
    [Fact]
    public void Non_looping_track_completes_once_and_a_follow_up_set_from_completion_plays()
    {
        var data = SkeletonFixtures.Read();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var completions = new List<string>();

        var first = state.SetAnimation(0, "swing", false);
        first.Complete += entry =>
        {
            completions.Add(entry.Animation.Name);
            // Replaces the entry on its own track while that entry's event is still being raised.
            state.SetAnimation(0, "wave", true);
        };

        var held = state.SetAnimation(1, "hold", false);
        int heldCompletions = 0;
        held.Complete += _ => heldCompletions++;

        // Of the 1.25 s, "swing" uses the first four updates, which leaves "wave" the last 0.25 s.
        for (int frame = 0; frame < 5; frame++) state.Update(0.25f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        Assert.Equal(["swing"], completions);
        Assert.Equal(1, heldCompletions);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        Assert.True(state.GetCurrent(0)!.Loop);
        // The arm follows "wave" 0.25 s in; the root holds the last key of track 1.
        Assert.Equal(11f, skeleton.FindBone("arm")!.X, 3);
        Assert.Equal(90f, skeleton.FindBone("root")!.Rotation, 4);
    }

    [Fact]
    public void Looping_track_completes_at_every_loop_and_queued_entries_follow()
    {
        var state = new AnimationState(SkeletonFixtures.Read());
        var events = new List<string>();
        state.Start += e => events.Add("start " + e.Animation.Name);
        state.Complete += e => events.Add("complete " + e.Animation.Name);
        state.End += e => events.Add("end " + e.Animation.Name);

        state.SetAnimation(0, "wave", true);
        state.AddAnimation(0, "swing", false, 1f);
        for (int frame = 0; frame < 4; frame++) state.Update(0.3f);

        Assert.Equal(["start wave", "complete wave", "complete wave", "end wave", "start swing"], events);
        // The queued entry was due at 1 s and the updates add up to 1.2 s; the extra 0.2 s is
        // carried into it.
        Assert.Equal(0.2f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Time_scales_multiply_and_an_unknown_animation_is_an_error_naming_it()
    {
        var state = new AnimationState(SkeletonFixtures.Read()) { TimeScale = 2 };
        var entry = state.SetAnimation(0, "swing", false);
        entry.TimeScale = 0.5f;
        state.Update(0.4f);
        // 0.4 s x 2 for the state x 0.5 for the entry.
        Assert.Equal(0.4f, entry.TrackTime, 5);

        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "jump", false));
        Assert.Contains("jump", error.Message);
        // The failed call must leave the track as it was.
        Assert.Same(entry, state.GetCurrent(0));
    }
}
