namespace Engine.Skeleton;

/// <summary>A named set of timelines that key bone and slot properties over time.</summary>
public sealed class Animation(string name, List<Timeline> timelines, float duration)
{
    public string Name { get; } = name;
    public List<Timeline> Timelines { get; } = timelines;
    public float Duration { get; set; } = duration;

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (wrapped into the animation when it loops), mixed into the
    /// current pose by <paramref name="alpha"/> (1 replaces it).
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1)
    {
        if (loop && Duration > 0) time %= Duration;
        foreach (var timeline in Timelines) timeline.Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}
