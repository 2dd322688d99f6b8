namespace Engine.Skeleton;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, Event e);

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(Animation animation, int trackIndex, bool loop)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public Animation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played, scaled by its and the state's time scale.</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>How strongly this entry poses the skeleton over the tracks below it (0..1).</summary>
    public float Alpha { get; set; } = 1;
    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }
    /// <summary><see cref="MixBlend.Add"/> adds this animation's change from setup to the tracks below.</summary>
    public MixBlend MixBlend { get; set; } = MixBlend.Replace;
    /// <summary>Seconds of crossfade from the entry this one replaced.</summary>
    public float MixDuration { get; set; }
    /// <summary>Seconds of crossfade done so far.</summary>
    public float MixTime { get; set; }
    /// <summary>The entry this one is crossfading from, until the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>Whether one play-through (one loop, for looping entries) has finished.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>The track time last applied (events fire after it); below 0 before the first apply.</summary>
    internal float AppliedTrackTime { get; set; } = -1;
    /// <summary>Per timeline of this (fading out) entry: whether the entry replacing it keys the same property.</summary>
    internal bool[]? Held { get; set; }
    internal bool MixApplied { get; set; }
    internal bool Ended { get; set; }

    /// <summary>The time within the animation that is applied now.</summary>
    public float AnimationTime => TimeAt(TrackTime);

    internal float TimeAt(float trackTime)
    {
        float length = AnimationEnd - AnimationStart;
        if (Loop) return length <= 0 ? AnimationStart : AnimationStart + trackTime % length;
        return Math.Min(AnimationStart + trackTime, AnimationEnd);
    }

    public event TrackEntryDelegate? Start;
    /// <summary>Another animation replaced this one before it ended.</summary>
    public event TrackEntryDelegate? Interrupt;
    /// <summary>This entry will never be applied again.</summary>
    public event TrackEntryDelegate? End;
    /// <summary>The animation reached its end (every loop, for looping entries).</summary>
    public event TrackEntryDelegate? Complete;
    /// <summary>The animation passed a key of its event timeline.</summary>
    public event TrackEntryEventDelegate? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(Event e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
