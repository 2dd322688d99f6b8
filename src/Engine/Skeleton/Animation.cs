namespace Engine.Skeleton;

/// <summary>A named set of timelines that key bone, slot and constraint properties over time.</summary>
public sealed class Animation
{
    public Animation(string name, List<Timeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        PropertyIds = timelines.SelectMany(t => t.PropertyIds).ToHashSet();
    }

    public string Name { get; }
    public List<Timeline> Timelines { get; }
    public float Duration { get; set; }
    /// <summary>Every property some timeline of this animation keys.</summary>
    public IReadOnlySet<string> PropertyIds { get; }

    public bool Keys(Timeline timeline)
    {
        foreach (var id in timeline.PropertyIds)
            if (PropertyIds.Contains(id)) return true;
        return false;
    }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (wrapped into the animation when it loops), mixed into the
    /// setup pose by <paramref name="alpha"/> (1 replaces it).
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1) =>
        Apply(skeleton, -1, time, loop, null, alpha, MixBlend.Setup);

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, firing into <paramref name="events"/> the events keyed after
    /// <paramref name="lastTime"/> (across the loop's end, for a looping animation).
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<Event>? events, float alpha, MixBlend blend)
    {
        if (loop && Duration > 0)
        {
            time %= Duration;
            if (lastTime > 0) lastTime %= Duration;
        }
        foreach (var timeline in Timelines)
        {
            if (timeline is EventTimeline && loop && lastTime > time)
            {
                // Wrapped around the end: the rest of the last loop, then the start of this one.
                timeline.Apply(skeleton, lastTime, float.MaxValue, events, alpha, blend);
                timeline.Apply(skeleton, -1, time, events, alpha, blend);
                continue;
            }
            timeline.Apply(skeleton, lastTime, time, events, alpha, blend);
        }
    }

    public override string ToString() => Name;
}
