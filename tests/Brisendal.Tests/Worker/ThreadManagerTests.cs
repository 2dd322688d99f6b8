/*
 * Exercises the ThreadManager worker: queued events are taken in order at a set pace, and an
 * extraction is answered with a NotiData to listeners and registered views. The constructor hooks
 * EventTaken to record each event and its Stopwatch time in _taken; tests queue events, wait with
 * WaitTaken or Waits, then compare. The worker runs on its own thread, so what it fills is guarded
 * by locks or Interlocked. Script listeners are answered on the main thread, so that test has to
 * step the host.
 */
using System.Diagnostics;
using Brisendal.Tests.NetWeb;
using Engine;

namespace Brisendal.Tests.Worker;

public class ThreadManagerTests : IDisposable
{
    private readonly WorkerFixture _w = new();
    private readonly List<(ThreadEvent Event, long At)> _taken = new();

    public ThreadManagerTests()
    {
        _w.Worker.EventTaken = (ev, at) =>
        {
            lock (_taken) _taken.Add((ev, at));
        };
    }

    public void Dispose() => _w.Dispose();

    private static ThreadEvent Event(string? key, params object?[] parameters)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(parameters);
        return ev;
    }

    /// <summary>
    /// Hands out a copy of at least the given number of events, since the worker may go on adding
    /// while the caller reads.
    /// </summary>
    private List<(ThreadEvent Event, long At)> WaitTaken(int count)
    {
        Waits.Until(() => { lock (_taken) return _taken.Count >= count; }, $"{count} events taken");
        lock (_taken) return _taken.ToList();
    }

    /// <summary>
    /// Converts Stopwatch ticks: at a frequency of 1,000,000,000, 40,000,000 ticks give 40. The
    /// 1000.0 keeps the fractions that an integer division would drop.
    /// </summary>
    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    [Theory]
    [InlineData("{}", 100, 1)] // the defaults: one event per pass, 100 ms apart
    [InlineData("""{ "workerPaceMilliseconds": 40, "parallelDownloads": 2 }""", 40, 2)]
    public void Events_are_taken_in_order_at_the_pace_the_installation_sets(string settings, int pace, int perPass)
    {
        // The app is already running, so the settings have to be applied through Configure, and
        // before the first event is queued.
        _w.Host.Folders.Write("Data/" + HostSettings.FileName, settings);
        Brisendal.App.GameHost.Configure(Brisendal.App.AppOptions.Parse([]));
        var queued = Enumerable.Range(0, 4).Select(i => Event(NotiConst.UPDATE_EXTRACT, i)).ToList();
        foreach (var ev in queued) _w.Worker.AddEvent(ev);

        var taken = WaitTaken(4);

        Assert.Equal(queued, taken.Select(t => t.Event));
        // Only gaps between passes are checked: with two events a pass, i is just 2 and compares
        // the second event with the third; with one, i runs 1, 2, 3.
        for (int i = perPass; i < taken.Count; i += perPass)
            Assert.True(Milliseconds(taken[i - 1].At, taken[i].At) >= pace,
                $"event {i} came {Milliseconds(taken[i - 1].At, taken[i].At):0.0} ms after the one before, under the pace of {pace} ms");
        if (perPass > 1) Assert.True(Milliseconds(taken[0].At, taken[1].At) < pace, "two events share a pass");
    }

    [Fact]
    public void Extraction_answers_done_to_listeners_and_views_and_the_loop_survives_bad_events()
    {
        var heard = new List<NotiData>();
        _w.Worker.addListener(n => { lock (heard) heard.Add(n); });
        var view = new GameObject("viewer").AddComponent<RecordingView>();
        Controller.Instance.RegisterViewCommand(view, [NotiConst.UPDATE_DOWNLOAD]);

        _w.Worker.AddEvent(Event("Unknown", "x"));
        _w.Worker.AddEvent(Event(null));
        _w.Worker.AddEvent(Event(NotiConst.UPDATE_DOWNLOAD)); // no URL: the handler fails
        // Queued last, so its answer proves that the loop outlived the three events before it,
        // none of which may give an answer.
        _w.Worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT, "a", "b"));
        WaitTaken(4);
        // Listeners hear it first, then the views.
        Waits.Until(() => { lock (view.Names) return view.Names.Count == 1; }, "the extraction's answer reaches the view");

        var answer = Assert.Single(heard);
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, null), (answer.evName, answer.evParam));
        Assert.Equal([NotiConst.UPDATE_DOWNLOAD], view.Names);
        var logs = _w.Logs;
        // The figure is the number of parameters, here "a" and "b".
        Assert.Contains(("Thread evParams: >>2", LogType.Warning), logs);
        Assert.Single(logs, l => l.Type == LogType.Error && l.Text.Contains("out of range"));
    }

    [Fact]
    public void A_listener_goes_by_its_target_and_method_and_a_failing_one_does_not_stop_the_others()
    {
        var removed = new Recorder();
        var kept = new Recorder();
        // Added first, so that an exception escaping from it would keep the later listeners from
        // being called.
        _w.Worker.addListener(_ => throw new InvalidOperationException("listener broke"));
        _w.Worker.addListener(removed.Hear);
        _w.Worker.addListener(kept.Hear);
        _w.Worker.removeListener(new Action<NotiData>(removed.Hear)); // a fresh delegate for the same method

        _w.Worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT));
        Waits.Until(() => kept.Count == 1, "the kept listener hears the answer");

        Assert.Equal(0, removed.Count);
        Assert.Contains(("listener broke", LogType.Error), _w.Logs);
    }

    [Fact]
    public void A_destroyed_worker_takes_no_more_events()
    {
        var worker = _w.Worker;
        Assert.True(worker.IsWorking);
        worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT));
        EngineObject.DestroyImmediate(worker); // before the worker's next pass: the event is dropped
        worker.AddEvent(Event(NotiConst.UPDATE_EXTRACT));
        Waits.Until(() => !worker.IsWorking, "the loop ends after its current pause");

        // Neither the event queued before the destruction nor the one after it may be taken.
        Assert.Empty(_taken);
    }

    [Fact]
    public void Scripts_queue_events_and_hear_answers_on_the_main_thread()
    {
        _w.Host.Lua.lua!.DoString("""
            local worker = Brisendal.LuaHelper.GetThreadManager()
            heard = {}
            function listener(n) heard[#heard + 1] = n.evName .. " " .. tostring(n.evParam) end
            worker:addListener(listener)
            local ev = Brisendal.ThreadEvent.New()
            ev.Key = "UpdateExtract"
            ev.evParams = { "a", 2, true }
            worker:AddEvent(ev)
            """);
        // The script's listener runs only while the main thread is stepped, so waiting alone would
        // not do. Lua numbers arrive as double, hence 1.0.
        Waits.StepUntil(_w.Host.Runtime, () => _w.Host.Lua.lua!.DoString("return #heard")[0] is 1.0, "the script hears the answer");
        // Removing a function that was never added must do no harm; once the real listener is
        // removed, the new event's answer must not reach the script.
        _w.Host.Lua.lua!.DoString("""
            Brisendal.LuaHelper.GetThreadManager():removeListener(function() end)
            Brisendal.LuaHelper.GetThreadManager():removeListener(listener)
            local again = Brisendal.ThreadEvent.New()
            again.Key = "UpdateExtract"
            Brisendal.LuaHelper.GetThreadManager():AddEvent(again)
            """);
        WaitTaken(2);
        _w.Host.Step(3);

        // heard[2] is nil and OfType drops it, so an answer heard after the removal would show up
        // as a second string.
        Assert.Equal(["UpdateDownload nil"], _w.Host.Lua.lua!.DoString("return heard[1], heard[2]").OfType<string>());
        Assert.Contains(("Thread evParams: >>3", LogType.Warning), _w.Logs);
    }

    private sealed class Recorder
    {
        /// <summary>
        /// Raised by whichever thread calls the listeners and polled by the test, hence Interlocked
        /// and Volatile.
        /// </summary>
        private int count;
        public int Count => Volatile.Read(ref count);
        public void Hear(NotiData data) => Interlocked.Increment(ref count);
    }

    private sealed class RecordingView : View
    {
        public List<string> Names { get; } = new();
        public override void OnMessage(IMessage message)
        {
            lock (Names) Names.Add(message.Name);
        }
    }
}
