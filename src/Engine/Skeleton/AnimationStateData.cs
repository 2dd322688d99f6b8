namespace Engine.Skeleton;

/// <summary>How long the animation state crossfades from one animation to the next: per pair, else the default.</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    private readonly Dictionary<(string From, string To), float> _mixes = [];

    public SkeletonData SkeletonData { get; } = skeletonData;
    /// <summary>Seconds of crossfade between animations without their own mix time.</summary>
    public float DefaultMix { get; set; }

    /// <exception cref="ArgumentException">The skeleton has no animation of one of the names.</exception>
    public void SetMix(string fromName, string toName, float duration)
    {
        foreach (var name in new[] { fromName, toName })
            if (SkeletonData.FindAnimation(name) is null) throw new ArgumentException($"Animation not found: {name}", nameof(fromName));
        _mixes[(fromName, toName)] = duration;
    }

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from.Name, to.Name), out float duration) ? duration : DefaultMix;
}
