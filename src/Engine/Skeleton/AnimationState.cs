namespace Engine.Skeleton;

/// <summary>
/// Plays animations on numbered tracks over a skeleton; higher tracks apply over lower ones. Each track has a
/// current entry and a queue of entries that follow it. Events are raised after the state is consistent, so a
/// handler may set or add animations (a completion handler starting the next animation is the common case).
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Queue<(TrackEntry Entry, EventKind Kind)> _events = new();
    private bool _draining;
    private bool _poseChanged = true;

    private enum EventKind { Start, Interrupt, End, Complete }

    public SkeletonData Data { get; } = data;
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on a track now, replacing what plays there and dropping its queue.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, FindAnimation(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        var entry = new TrackEntry(animation, trackIndex, loop);
        var current = EnsureTrack(trackIndex);
        if (current is not null)
        {
            for (var queued = current.Next; queued is not null; queued = queued.Next) Enqueue(queued, EventKind.End);
            current.Next = null;
            Enqueue(current, EventKind.Interrupt);
            Enqueue(current, EventKind.End);
        }
        _tracks[trackIndex] = entry;
        _poseChanged = true;
        Enqueue(entry, EventKind.Start);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track. With a delay of 0 or less it starts when the
    /// previous entry completes (its first loop, for a looping one), plus the delay; on an empty track it starts now.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = FindAnimation(animationName);
        var last = EnsureTrack(trackIndex);
        if (last is null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(animation, trackIndex, loop);
        if (delay <= 0) delay = Math.Max(0, last.AnimationEnd - last.AnimationStart + delay);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        for (var entry = current; entry is not null; entry = entry.Next) Enqueue(entry, EventKind.End);
        current.Next = null;
        _tracks[trackIndex] = null;
        _poseChanged = true;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            float last = entry.TrackTime;
            entry.TrackTime += delta * entry.TimeScale;
            CheckComplete(entry, last);

            var next = entry.Next;
            if (next is not null && entry.TrackTime >= next.Delay)
            {
                next.TrackTime = entry.TrackTime - next.Delay;
                entry.Next = null;
                Enqueue(entry, EventKind.End);
                _tracks[i] = next;
                _poseChanged = true;
                Enqueue(next, EventKind.Start);
                CheckComplete(next, 0);
            }
        }
        Drain();
    }

    private void CheckComplete(TrackEntry entry, float lastTime)
    {
        float length = entry.AnimationEnd - entry.AnimationStart;
        bool completed;
        if (entry.Loop)
            completed = length > 0 ? MathF.Floor(entry.TrackTime / length) > MathF.Floor(lastTime / length) : entry.TrackTime > lastTime;
        else
            completed = !entry.IsComplete && entry.TrackTime >= length;
        if (!completed) return;
        entry.IsComplete = true;
        Enqueue(entry, EventKind.Complete);
    }

    /// <summary>
    /// Poses the skeleton with every track's current entry. Properties keyed only by a replaced animation go back
    /// to the setup pose. Returns whether any animation was applied.
    /// </summary>
    public bool Apply(Skeleton skeleton)
    {
        if (_poseChanged)
        {
            skeleton.SetBonesToSetupPose();
            skeleton.SetSlotsToSetupPose();
            _poseChanged = false;
        }
        bool applied = false;
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            entry.Animation.Apply(skeleton, entry.AnimationTime, loop: false, entry.Alpha);
            applied = true;
        }
        return applied;
    }

    private Animation FindAnimation(string animationName) =>
        Data.FindAnimation(animationName) ?? throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));

    private TrackEntry? EnsureTrack(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        return _tracks[trackIndex];
    }

    private void Enqueue(TrackEntry entry, EventKind kind) => _events.Enqueue((entry, kind));

    /// <summary>Raises queued events in order; events raised by handlers join the same queue.</summary>
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            while (_events.TryDequeue(out var e))
            {
                switch (e.Kind)
                {
                    case EventKind.Start: e.Entry.RaiseStart(); Start?.Invoke(e.Entry); break;
                    case EventKind.Interrupt: e.Entry.RaiseInterrupt(); Interrupt?.Invoke(e.Entry); break;
                    case EventKind.End: e.Entry.RaiseEnd(); End?.Invoke(e.Entry); break;
                    case EventKind.Complete: e.Entry.RaiseComplete(); Complete?.Invoke(e.Entry); break;
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
