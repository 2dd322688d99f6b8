/*
 * Exercises the life of coroutines: how they start, wait, nest, fail and stop, and which owner
 * they belong to. Routines write to the shared log, Step advances frames, and the tests compare
 * the log with the expected order. StartCoroutine runs a body up to its first yield before it
 * returns, so every expected log begins with entries made before any Step. The last tests cover an
 * operation finished from another thread and a routine without an owning behaviour.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour;

    private readonly List<string> log = [];

    /// <summary>
    /// Never ends by itself, so only a stop can silence it. It logs before it yields, so the number
    /// is one more than the count of resumes.
    /// </summary>
    private IEnumerator Ticker(string label)
    {
        for (int i = 1; ; i++)
        {
            log.Add($"{label}{i}");
            yield return null;
        }
    }

    [Fact]
    public void Stopping_by_handle_by_enumerator_and_all_at_once()
    {
        Host host = new GameObject("H").AddComponent<Host>();
        Coroutine a = host.StartCoroutine(Ticker("a"));
        IEnumerator bRoutine = Ticker("b");
        host.StartCoroutine(bRoutine);
        host.StartCoroutine(Ticker("c"));
        Step();
        host.StopCoroutine(a);
        host.StopCoroutine(bRoutine);
        Step();
        host.StopAllCoroutines();
        Step();
        // Starting gives a1 b1 c1 and the first step a2 b2 c2. With a and b stopped the second
        // step gives only c3, and after the full stop the third adds nothing.
        Assert.Equal(new[] { "a1", "b1", "c1", "a2", "b2", "c2", "c3" }, log);
        Assert.True(a.isDone);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        var go = new GameObject("H");
        Host host = go.AddComponent<Host>();
        host.StartCoroutine(Ticker("t"));
        Step();
        EngineObject.Destroy(go);
        // Only the first of these three steps adds an entry, t3; the other two show that the
        // routine is gone.
        Step(3);
        // Destruction waits for the end of the frame, so the routine still ran once in it.
        Assert.Equal(new[] { "t1", "t2", "t3" }, log);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        Host host = new GameObject("H").AddComponent<Host>();
        host.StartCoroutine(Ticker("t"));
        host.enabled = false;
        Step(2);
        // Both t2 and t3 were logged while the behaviour was disabled.
        Assert.Equal(new[] { "t1", "t2", "t3" }, log);
    }

    [Fact]
    public void Stopping_one_owner_among_many_stops_only_its_own_and_a_waiting_parent_of_another_owner_carries_on()
    {
        Host[] hosts = Enumerable.Range(0, 40).Select(i => new GameObject($"H{i}").AddComponent<Host>()).ToArray();
        IEnumerator Once(string label)
        {
            log.Add(label);
            yield return null;
        }
        // Routines that ended and were cleared away before the stop must not confuse it.
        foreach (Host h in hosts) h.StartCoroutine(Once("warm"));
        // Once yields a single time, so two steps are enough to end all forty warm-up routines.
        Step(2);
        foreach (Host h in hosts) h.StartCoroutine(Ticker(h.name + ":"));
        Host stopped = hosts[7], waiting = hosts[8];
        IEnumerator WaitOnOther()
        {
            // The parent belongs to hosts[8] but waits on a routine owned by hosts[7], so stopping
            // hosts[7] must release it without stopping it.
            yield return stopped.StartCoroutine(Ticker("nested:"));
            log.Add("parent carries on");
        }
        waiting.StartCoroutine(WaitOnOther());
        log.Clear();

        stopped.StopAllCoroutines();
        // The stop itself must not resume the waiting parent; that happens in the next step.
        Assert.Empty(log);
        Step();
        // Routines resume in the order they were started, so the parent, started last, logs after
        // the tickers.
        Assert.Equal(hosts.Where(h => h != stopped).Select(h => h.name + ":2").Append("parent carries on"), log);

        log.Clear();
        EngineObject.DestroyImmediate(hosts[3].gameObject);
        stopped.StartCoroutine(Ticker("again:"));
        Step();
        // "again:1" comes first because it is logged inside StartCoroutine, before the step.
        // "again:2" comes last because that routine is the newest.
        Assert.Equal(hosts.Where(h => h != stopped && h != hosts[3]).Select(h => h.name + ":3").Prepend("again:1").Append("again:2"), log);
    }

    [Fact]
    public void Stopping_a_behaviours_routines_allocates_nothing_whether_it_has_any_or_not()
    {
        Host[] idle = Enumerable.Range(0, 50).Select(i => new GameObject($"Idle{i}").AddComponent<Host>()).ToArray();
        Host[] busy = Enumerable.Range(0, 50).Select(i => new GameObject($"Busy{i}").AddComponent<Host>()).ToArray();
        foreach (Host h in busy)
            for (int r = 0; r < 3; r++) h.StartCoroutine(Ticker(h.name));
        idle[0].StopAllCoroutines(); // the first call compiles the path

        // The counter covers this thread only. Nothing between the two readings may allocate,
        // which is why the loops run over plain arrays.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Host h in idle) h.StopAllCoroutines();
        foreach (Host h in busy) h.StopAllCoroutines();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Starting the 150 tickers filled the log. Once it is cleared, an empty log after a step
        // proves that they were really stopped.
        log.Clear();
        Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_returns_a_finished_routine()
    {
        var go = new GameObject("Sleeping");
        Host host = go.AddComponent<Host>();
        go.SetActive(false);
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) lock (errors) errors.Add(text); }
        Application.logMessageReceived += OnLog;
        Coroutine c;
        // The event is static, so the handler must come off even when the start throws, or it
        // would go on listening during later tests.
        try { c = host.StartCoroutine(Ticker("t")); }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.True(c.isDone);
        // The body did not even run to its first yield.
        Assert.Empty(log);
        Assert.Contains(errors, e => e.Contains("'Sleeping' is inactive"));
    }

    [Fact]
    public void Nested_enumerators_custom_waits_and_realtime_waits()
    {
        Host host = new GameObject("H").AddComponent<Host>();
        bool gate = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
            yield return new WaitUntil(() => gate);
            log.Add("gate open");
            yield return new WaitForSecondsRealtime(0.05f);
            log.Add("real time passed");
        }
        host.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner" }, log);
        Step();
        // The inner routine ends and the outer one goes on within the same step; no frame is lost
        // between them.
        Assert.Equal(new[] { "inner", "inner done", "outer after inner" }, log);
        Step(2);
        gate = true;
        Step();
        Assert.Equal("gate open", log[^1]);
        Time.timeScale = 0f; // unscaled waits ignore the time scale
        // The 0.05 s wait began in the step that opened the gate. Two more steps must fall short
        // of it and the third must reach it, so this depends on the frame length that Step uses.
        Step(2);
        Assert.Equal("gate open", log[^1]);
        Step();
        Assert.Equal("real time passed", log[^1]);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_its_parent_carries_on()
    {
        Host host = new GameObject("H").AddComponent<Host>();
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Parent()
        {
            yield return host.StartCoroutine(Broken());
            log.Add("parent resumed");
        }
        var exceptions = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Exception) lock (exceptions) exceptions.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            host.StartCoroutine(Parent());
            // The exception is thrown at the first resume, not at the start, so it surfaces inside
            // a step. It must neither escape from Step nor leave the parent waiting.
            Step(2);
        }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Equal(new[] { "parent resumed" }, log);
        Assert.Equal(new[] { "InvalidOperationException: routine failed" }, exceptions);
    }

    private sealed class BackgroundOperation : AsyncOperation
    {
        public void FinishFromAnotherThread()
        {
            var t = new Thread(() => { progress = 1f; CompleteOnNextFrame(); });
            t.Start();
            // Joining makes the test deterministic: the completion has been requested by the time
            // the caller looks at isDone.
            t.Join();
        }
    }

    [Fact]
    public void An_operation_completed_from_another_thread_finishes_on_the_main_thread_next_frame()
    {
        var op = new BackgroundOperation();
        int mainThread = Environment.CurrentManagedThreadId;
        var completions = new List<int>();
        op.completed += _ => completions.Add(Environment.CurrentManagedThreadId);
        op.FinishFromAnotherThread();
        Assert.False(op.isDone);
        Step();
        Assert.True(op.isDone);
        Assert.Equal(new[] { mainThread }, completions);

        // A handler added after completion is called at once, and the later step must not call it
        // again. The -1 tells it from the first handler's thread id.
        op.completed += _ => completions.Add(-1);
        Assert.Equal(new[] { mainThread, -1 }, completions);
        Step();
        Assert.Equal(2, completions.Count);
    }

    [Fact]
    public void A_routine_without_an_owner_runs_until_it_ends()
    {
        IEnumerator Three()
        {
            for (int i = 0; i < 3; i++) { log.Add($"r{i}"); yield return null; }
        }
        Coroutine c = Runtime.StartCoroutine(Three());
        // The routine needs three resumes to run out after r0 is logged at the start; the two
        // spare steps show that nothing follows.
        Step(5);
        Assert.Equal(new[] { "r0", "r1", "r2" }, log);
        Assert.True(c.isDone);
    }
}
