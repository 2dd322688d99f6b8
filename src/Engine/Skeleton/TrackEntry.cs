namespace Engine.Skeleton;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);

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
    public float Alpha { get; set; } = 1;
    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>Whether one play-through (one loop, for looping entries) has finished.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>The time within the animation that is applied now.</summary>
    public float AnimationTime
    {
        get
        {
            float length = AnimationEnd - AnimationStart;
            if (Loop) return length <= 0 ? AnimationStart : AnimationStart + TrackTime % length;
            return Math.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    public event TrackEntryDelegate? Start;
    /// <summary>Another animation replaced this one before it ended.</summary>
    public event TrackEntryDelegate? Interrupt;
    /// <summary>This entry will never be applied again.</summary>
    public event TrackEntryDelegate? End;
    /// <summary>The animation reached its end (every loop, for looping entries).</summary>
    public event TrackEntryDelegate? Complete;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => Animation.Name;
}
