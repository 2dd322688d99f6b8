using System.Collections;
using Engine;

namespace Brisendal;

/// <summary>What a timer entry's target offers: one call per tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One timer entry: its target, the ticks delivered so far, and the stop and delete marks.</summary>
public class TimerInfo(string className, EngineObject target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target = target;
    /// <summary>Carried for the entry's owner; the manager does not read it.</summary>
    public string className = className;
}

/// <summary>
/// Ticks a list of timer entries at a fixed interval (one second from the first frame). Entries marked deleted
/// are removed after the tick that sees them; stopped entries stay and are skipped.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private readonly List<Coroutine> schedules = new();

    /// <summary>The tick interval last passed to <see cref="StartTimer"/>, in seconds.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(1);

    /// <summary>Ticks at once and then every <paramref name="value"/> seconds; each call adds one more schedule.</summary>
    public void StartTimer(float value)
    {
        if (!(value > 0))
            throw new ArgumentOutOfRangeException(nameof(value), value,
                "StartTimer: the interval must be a positive number of seconds, or the timer would tick without end in one frame");
        interval = value;
        schedules.Add(StartCoroutine(Repeat(value)));
    }

    private IEnumerator Repeat(float seconds)
    {
        // One wait for the schedule's life (it never changes), not one per tick.
        var wait = new WaitForSeconds(seconds);
        while (true)
        {
            // A failing tick is reported and the schedule goes on, as a repeating timer does.
            try { Run(); }
            catch (Exception e) { Debug.LogException(e); }
            yield return wait;
        }
    }

    /// <summary>Cancels every schedule of the tick.</summary>
    public void StopTimer()
    {
        foreach (var schedule in schedules) StopCoroutine(schedule);
        schedules.Clear();
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info != null && objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Takes back a removal that has not happened yet; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    /// <summary>One tick: every entry neither deleted nor stopped is called, then the deleted ones go.</summary>
    private void Run()
    {
        if (objects.Count == 0) return;
        // The count is read on every pass: an entry added by a target during the tick is ticked too.
        for (int i = 0; i < objects.Count; i++)
        {
            var entry = objects[i];
            if (entry.delete || entry.stop) continue;
            var target = entry.target as ITimerBehaviour
                ?? throw new InvalidOperationException(
                    $"the timer entry \"{entry.className}\" targets {entry.target}, which does not implement ITimerBehaviour");
            target.TimerUpdate();
            entry.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
