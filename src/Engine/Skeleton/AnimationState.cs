namespace Engine.Skeleton;

/// <summary>
/// Plays animations on numbered tracks over a skeleton; higher tracks apply over lower ones by their alpha (or add
/// to them). Each track has a current entry, a queue of entries that follow it, and while a crossfade runs the
/// entry it fades from: properties both animations key blend from the old pose to the new, properties only the old
/// one keys return to the setup pose (on track 0) or to the tracks below. Events are raised after the state is
/// consistent, so a handler may set or add animations (a completion handler starting the next animation is the
/// common case).
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Queue<(TrackEntry Entry, EventKind Kind, Event? Event)> _events = new();
    private readonly List<Event> _fired = [];
    private bool _draining;
    private bool _poseChanged = true;

    private enum EventKind { Start, Interrupt, End, Complete, Event }

    public AnimationState(SkeletonData data) : this(new AnimationStateData(data)) { }

    public AnimationState(AnimationStateData data) => Data = data;

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays the named animation on a track now, replacing what plays there (crossfading from it for the mix
    /// duration the data gives the pair) and dropping its queue.
    /// </summary>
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
            entry.MixDuration = Data.GetMix(current.Animation, animation);
        }
        StartEntry(trackIndex, current, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track. With a delay of 0 or less it starts when the
    /// previous entry completes (its first loop, for a looping one) less the mix time, plus the delay; on an empty
    /// track it starts now.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = FindAnimation(animationName);
        var last = EnsureTrack(trackIndex);
        if (last is null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(animation, trackIndex, loop) { MixDuration = Data.GetMix(last.Animation, animation) };
        if (delay <= 0) delay = Math.Max(0, last.AnimationEnd - last.AnimationStart + delay - entry.MixDuration);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        for (var from = current.MixingFrom; from is not null; from = from.MixingFrom) EndOnce(from);
        for (var entry = current; entry is not null; entry = entry.Next) Enqueue(entry, EventKind.End);
        current.Next = null;
        current.MixingFrom = null;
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
            AdvanceMixing(entry, delta);

            var next = entry.Next;
            if (next is not null && entry.TrackTime >= next.Delay)
            {
                // The time past the start counts as played, and as faded.
                next.TrackTime = entry.TrackTime - next.Delay;
                next.MixTime = next.TrackTime;
                entry.Next = null;
                StartEntry(i, entry, next);
                CheckComplete(next, 0);
            }
        }
        Drain();
    }

    /// <summary>Makes <paramref name="entry"/> current on the track, fading from <paramref name="current"/>.</summary>
    private void StartEntry(int trackIndex, TrackEntry? current, TrackEntry entry)
    {
        if (current is not null)
        {
            Enqueue(current, EventKind.Interrupt);
            if (current.AppliedTrackTime < 0 && current.MixingFrom is not null)
            {
                // Replaced before it was ever shown: fade from what it was fading from instead.
                entry.MixingFrom = current.MixingFrom;
                EndOnce(current);
            }
            else
            {
                entry.MixingFrom = current;
                // With no crossfade the old entry ends now; it is applied once more only to put back what it alone keyed.
                if (entry.MixDuration <= 0) EndOnce(current);
            }
            var from = entry.MixingFrom;
            if (from is not null) from.Held = from.Animation.Timelines.Select(entry.Animation.Keys).ToArray();
        }
        _tracks[trackIndex] = entry;
        Enqueue(entry, EventKind.Start);
    }

    private void AdvanceMixing(TrackEntry entry, float delta)
    {
        for (var to = entry; to.MixingFrom is { } from; to = from)
        {
            if (to.MixApplied)
            {
                for (var f = from; f is not null; f = f.MixingFrom) EndOnce(f);
                to.MixingFrom = null;
                return;
            }
            to.MixTime += delta;
            from.TrackTime += delta * from.TimeScale;
        }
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
    /// Poses the skeleton with every track's current entry (and the entries they fade from) and raises the events
    /// their animations passed since the last apply. Returns whether any animation was applied.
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
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            var blend = entry.MixBlend == MixBlend.Add ? MixBlend.Add : i == 0 ? MixBlend.First : MixBlend.Replace;
            float mix = entry.Alpha;
            if (entry.MixingFrom is not null) mix *= ApplyMixingFrom(entry, skeleton, blend);

            _fired.Clear();
            float last = entry.AppliedTrackTime < 0 ? -1 : entry.AnimationStart + entry.AppliedTrackTime;
            float now = entry.AnimationStart + entry.TrackTime;
            if (!entry.Loop)
            {
                now = Math.Min(now, entry.AnimationEnd);
                last = Math.Min(last, entry.AnimationEnd);
            }
            // An entry that has ended its play-through fires nothing more; the pose holds its last key.
            entry.Animation.Apply(skeleton, last, now, entry.Loop, _fired, mix, blend);
            entry.AppliedTrackTime = entry.TrackTime;
            foreach (var e in _fired) _events.Enqueue((entry, EventKind.Event, e));
            applied = true;
        }
        Drain();
        return applied;
    }

    /// <summary>Applies the entry <paramref name="to"/> fades from; returns how far the fade is (0..1).</summary>
    private float ApplyMixingFrom(TrackEntry to, Skeleton skeleton, MixBlend blend)
    {
        var from = to.MixingFrom!;
        if (from.MixingFrom is not null) ApplyMixingFrom(from, skeleton, blend);
        float mix = to.MixDuration <= 0 ? 1 : Math.Min(1, to.MixTime / to.MixDuration);
        if (mix >= 1) to.MixApplied = true;

        float time = from.TimeAt(from.TrackTime);
        var timelines = from.Animation.Timelines;
        var held = from.Held;
        var fadeBlend = blend == MixBlend.First ? MixBlend.Setup : blend;
        for (int t = 0; t < timelines.Count; t++)
        {
            var timeline = timelines[t];
            bool isHeld = held is not null && held[t];
            if (timeline is AttachmentTimeline or DrawOrderTimeline)
            {
                // The new entry switches these at once; what only the old one switched goes back to setup.
                if (!isHeld && fadeBlend == MixBlend.Setup) timeline.Apply(skeleton, -1, -1, null, 1, MixBlend.Setup);
                continue;
            }
            if (timeline is EventTimeline) continue;
            if (isHeld) timeline.Apply(skeleton, -1, time, null, from.Alpha, blend);
            else timeline.Apply(skeleton, -1, time, null, from.Alpha * (1 - mix), fadeBlend);
        }
        from.AppliedTrackTime = from.TrackTime;
        return mix;
    }

    private Animation FindAnimation(string animationName) =>
        Data.SkeletonData.FindAnimation(animationName) ?? throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));

    private TrackEntry? EnsureTrack(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        return _tracks[trackIndex];
    }

    private void Enqueue(TrackEntry entry, EventKind kind) => _events.Enqueue((entry, kind, null));

    private void EndOnce(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        Enqueue(entry, EventKind.End);
    }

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
                    case EventKind.Event: e.Entry.RaiseEvent(e.Event!); Event?.Invoke(e.Entry, e.Event!); break;
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
