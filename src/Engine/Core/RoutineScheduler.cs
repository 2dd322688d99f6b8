using System.Collections;

namespace Engine;

/// <summary>
/// Runs the stepwise routines and polls the asynchronous operations of one runtime. A routine resumes at the
/// point of the frame its yield value names, never in the same pass that suspended it. Main thread only.
/// </summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly EngineRuntime runtime = runtime;
    private readonly List<Coroutine> routines = [];
    // The routines of each behaviour that started any, in starting order, so stopping a behaviour's routines
    // (every destroyed or deactivated behaviour does) looks at its own only: one that never ran any costs a failed
    // lookup. A behaviour's list goes when its routines are stopped or have all ended, and is kept for reuse.
    private readonly Dictionary<Behaviour, List<Coroutine>> byOwner = new(ReferenceEqualityComparer.Instance);
    private const int SpareLists = 64;
    private readonly Stack<List<Coroutine>> spareLists = new(SpareLists);
    private readonly List<AsyncOperation> operations = [];
    // Pass counters: a routine suspended during pass n of its kind resumes in pass n + 1 or later.
    private int fixedPass;
    private int endOfFramePass;

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var c = new Coroutine(this, owner, routine);
        if (owner is not null && !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive.");
            c.isDone = true;
            return c;
        }
        Add(c);
        Advance(c);
        return c;
    }

    private void Add(Coroutine c)
    {
        routines.Add(c);
        if (c.Owner is not { } owner) return;
        if (!byOwner.TryGetValue(owner, out List<Coroutine>? owned))
            byOwner[owner] = owned = spareLists.Count > 0 ? spareLists.Pop() : [];
        owned.Add(c);
    }

    /// <summary>Operations may be created on any thread; the list is locked for that.</summary>
    public void Track(AsyncOperation operation)
    {
        lock (operations) operations.Add(operation);
    }

    public void Stop(Coroutine c)
    {
        if (c.isDone) return;
        c.isDone = true;
        ReleaseParent(c);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        if (!byOwner.TryGetValue(owner, out List<Coroutine>? owned)) return;
        foreach (Coroutine c in owned)
        {
            if (c.isDone || !ReferenceEquals(c.Routine, routine)) continue;
            Stop(c);
            return;
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (!byOwner.Remove(owner, out List<Coroutine>? owned)) return;
        // One by one gives what stopping them all first would: a parent of the same owner released on the way is
        // stopped itself; a parent of another owner carries on next frame.
        foreach (Coroutine c in owned) Stop(c);
        Recycle(owned);
    }

    // A few spare lists cover behaviours that start routines again and again; more would only hold memory.
    private void Recycle(List<Coroutine> owned)
    {
        if (spareLists.Count >= SpareLists) return;
        owned.Clear();
        spareLists.Push(owned);
    }

    /// <summary>A parent whose nested routine was stopped carries on in the next frame.</summary>
    private void ReleaseParent(Coroutine c)
    {
        if (c.Parent is { isDone: false } parent && parent.Wait == RoutineWait.Routine && parent.WaitTarget == c)
        {
            parent.Wait = RoutineWait.NextFrame;
            parent.WaitFrame = runtime.Clock.frameCount;
        }
    }

    /// <summary>After each fixed step's FixedUpdate: routines waiting for the fixed step.</summary>
    public void RunFixedStepPass()
    {
        fixedPass++;
        ResumeWhere(static (c, self) => c.Wait == RoutineWait.FixedStep && c.WaitFrame < self.fixedPass);
    }

    /// <summary>After Update: operations are polled, then routines waiting for the next frame, time, operations or their own condition resume.</summary>
    public void RunFramePass()
    {
        AsyncOperation[] pending;
        lock (operations) pending = operations.ToArray();
        foreach (AsyncOperation operation in pending) operation.Poll();
        ResumeWhere(static (c, self) => c.WaitFrame < self.runtime.Clock.frameCount && self.IsReadyInFramePass(c));
    }

    /// <summary>At the end of the frame: routines waiting for the end of the frame.</summary>
    public void RunEndOfFramePass()
    {
        endOfFramePass++;
        ResumeWhere(static (c, self) => c.Wait == RoutineWait.EndOfFrame && c.WaitFrame < self.endOfFramePass);
    }

    public void Compact()
    {
        if (routines.RemoveAll(static c => c.isDone) > 0)
        {
            foreach ((Behaviour owner, List<Coroutine> owned) in byOwner)
            {
                owned.RemoveAll(static c => c.isDone);
                if (owned.Count > 0) continue;
                byOwner.Remove(owner);
                Recycle(owned);
            }
        }
        lock (operations) operations.RemoveAll(static o => o.isDone);
    }

    private bool IsReadyInFramePass(Coroutine c)
    {
        FrameClock clock = runtime.Clock;
        switch (c.Wait)
        {
            case RoutineWait.NextFrame: return true;
            case RoutineWait.ScaledTime: return clock.time >= c.WaitUntilTime;
            case RoutineWait.UnscaledTime: return clock.unscaledTime >= c.WaitUntilTime;
            case RoutineWait.Operation: return ((AsyncOperation)c.WaitTarget!).isDone;
            case RoutineWait.Custom:
                try { return !((CustomYieldInstruction)c.WaitTarget!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e); return true; }
            default: return false;
        }
    }

    private void ResumeWhere(Func<Coroutine, RoutineScheduler, bool> ready)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = routines[i];
            if (!c.isDone && ready(c, this)) Advance(c);
        }
    }

    private void Advance(Coroutine c)
    {
        if (c.isDone) return;
        if (c.Owner is { } owner && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
        {
            c.isDone = true;
            return;
        }
        bool more;
        try { more = c.Routine.MoveNext(); }
        catch (Exception e)
        {
            Debug.LogException(e, c.Owner);
            more = false;
        }
        if (c.isDone) return; // stopped from inside its own step
        if (more)
        {
            Suspend(c, c.Routine.Current);
            return;
        }
        c.isDone = true;
        if (c.Parent is { isDone: false } parent && parent.Wait == RoutineWait.Routine && parent.WaitTarget == c)
            Advance(parent);
    }

    private void Suspend(Coroutine c, object? yielded)
    {
        FrameClock clock = runtime.Clock;
        c.WaitFrame = clock.frameCount;
        c.WaitTarget = null;
        switch (yielded)
        {
            case null:
                c.Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds w:
                c.Wait = RoutineWait.ScaledTime;
                c.WaitUntilTime = clock.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                c.Wait = RoutineWait.UnscaledTime;
                c.WaitUntilTime = clock.unscaledTime + w.waitTime;
                break;
            case WaitForFixedUpdate:
                c.Wait = RoutineWait.FixedStep;
                c.WaitFrame = fixedPass;
                break;
            case WaitForEndOfFrame:
                c.Wait = RoutineWait.EndOfFrame;
                c.WaitFrame = endOfFramePass;
                break;
            case Coroutine child:
                WaitForChild(c, child);
                break;
            case IEnumerator nested:
                var started = new Coroutine(this, c.Owner, nested);
                Add(started);
                Advance(started);
                WaitForChild(c, started);
                break;
            case AsyncOperation operation:
                c.Wait = RoutineWait.Operation;
                c.WaitTarget = operation;
                break;
            case CustomYieldInstruction custom:
                c.Wait = RoutineWait.Custom;
                c.WaitTarget = custom;
                break;
            default:
                c.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    /// <summary>Waits for a nested routine; one that already ended lets the parent carry on in the next frame.</summary>
    private static void WaitForChild(Coroutine c, Coroutine child)
    {
        if (child.isDone)
        {
            c.Wait = RoutineWait.NextFrame;
            return;
        }
        c.Wait = RoutineWait.Routine;
        c.WaitTarget = child;
        child.Parent = c;
    }
}
