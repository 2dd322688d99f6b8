/*
 * Pins down the order in which the runtime calls behaviours, coroutines, systems and destruction,
 * and how frame time drives fixed steps and delays. Recorder components write each call they get
 * into a list, usually the test's log field, and the tests step the runtime by hand and compare
 * that list with the expected sequence. Calls made inside AddComponent come before a test can set
 * Log, so they are caught either through the static Sink or by adding the component to an inactive
 * object.
 */
using System.Collections;

namespace Engine.Tests;

public class FrameOrderTests : EngineTest
{
    private readonly List<string> log = [];

    /// <summary>
    /// Logs entries such as "A.Update", built from the object's name or the label and the call.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>Where new recorders log, so that the calls made inside AddComponent are seen too.</summary>
        public static List<string>? Sink;
        /// <summary>
        /// The initialiser runs during construction, before Awake, so a Sink set beforehand catches
        /// Awake and OnEnable. Without one, early calls go to a private list until the test
        /// replaces it.
        /// </summary>
        public List<string> Log = Sink ?? [];
        public Func<Recorder, IEnumerator>? RoutineOnStart;
        /// <summary>Names the recorder in the log instead of its object (for several on one object).</summary>
        public string? Label;

        private void Add(string what) => Log.Add($"{Label ?? name}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start()
        {
            Add("Start");
            // The routine runs up to its first yield inside this call, so its first entry lands
            // between this Start and the next one.
            if (RoutineOnStart is not null) StartCoroutine(RoutineOnStart(this));
        }
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnGUI() => Add("OnGUI");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// An operation the test completes by hand: setting Finish takes effect when the runtime next
    /// calls OnFrame.
    /// </summary>
    private sealed class Operation : AsyncOperation
    {
        public bool Finish;
        protected override void OnFrame()
        {
            if (Finish) Complete();
        }
    }

    [Fact]
    public void A_small_scene_runs_every_call_in_the_documented_order()
    {
        var operation = new Operation();
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        Recorder.Sink = log;
        Recorder ra, rb;
        try
        {
            ra = a.AddComponent<Recorder>();
            rb = b.AddComponent<Recorder>();
        }
        finally { Recorder.Sink = null; }
        // Setting this after AddComponent is early enough, because Start waits for the first
        // frame.
        ra.RoutineOnStart = self => Routine(self, operation);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, log);

        // Systems have no behaviour of their own to record, so they mark their place in the frame
        // directly.
        Runtime.AddSystem(FrameStage.Physics, () => log.Add("physics"));
        Runtime.AddSystem(FrameStage.EventSystem, () => log.Add("events"));
        Runtime.AddSystem(FrameStage.Render, () => log.Add("render"));

        var frames = new List<string[]>();
        void Frame(Action? before = null)
        {
            // The preparation runs before the log is cleared, so what it logs itself would not
            // count as part of the frame.
            before?.Invoke();
            log.Clear();
            Runtime.Step(0.02f);
            frames.Add(log.ToArray());
        }

        Frame();                               // 1
        Frame();                               // 2
        Frame();                               // 3
        Frame();                               // 4
        Frame();                               // 5
        Frame(() => EngineObject.Destroy(b));  // 6
        Frame(() => operation.Finish = true);  // 7

        // The physics step already runs in the first frame, but there is no FixedUpdate because
        // neither behaviour has started yet.
        Assert.Equal(new[]
        {
            "physics", "A.Start", "R.begin", "B.Start", "events", "A.Update", "B.Update",
            "A.LateUpdate", "B.LateUpdate", "render", "A.OnGUI", "B.OnGUI",
        }, frames[0]);
        // A plain yield null resumes after the Update calls and before LateUpdate.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "physics", "events", "A.Update", "B.Update", "R.next-frame",
            "A.LateUpdate", "B.LateUpdate", "render", "A.OnGUI", "B.OnGUI",
        }, frames[1]);
        // Two waits end in this frame: the fixed-step wait after FixedUpdate but before physics,
        // and the end-of-frame wait after OnGUI.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "R.fixed-step", "physics", "events", "A.Update", "B.Update",
            "A.LateUpdate", "B.LateUpdate", "render", "A.OnGUI", "B.OnGUI", "R.end-of-frame",
        }, frames[2]);
        // Time is 0.08 here: the 0.03 s wait that began at 0.06 has not run out.
        Assert.DoesNotContain(frames[3], e => e.StartsWith("R.", StringComparison.Ordinal));
        // The wait is due at 0.06 + 0.03 = 0.09, so it ends in the fifth frame, at 0.10. The
        // nested routine then begins at once.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "physics", "events", "A.Update", "B.Update", "R.timed", "N.begin",
            "A.LateUpdate", "B.LateUpdate", "render", "A.OnGUI", "B.OnGUI",
        }, frames[4]);
        // When the nested routine ends, the outer one goes on in the same frame. Destroy only
        // marks B, which still gets its whole frame and is torn down after OnGUI.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "physics", "events", "A.Update", "B.Update", "N.end", "R.after-nested",
            "A.LateUpdate", "B.LateUpdate", "render", "A.OnGUI", "B.OnGUI", "B.OnDisable", "B.OnDestroy",
        }, frames[5]);
        // The operation completes and its waiting routine resumes within this frame, in the same
        // place as after yield null.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "physics", "events", "A.Update", "R.after-operation", "A.LateUpdate", "render", "A.OnGUI",
        }, frames[6]);
        Assert.True(b.IsDestroyed);
        Assert.True(rb.IsDestroyed);
        Assert.Equal(0, a.transform.childCount);
    }

    /// <summary>
    /// Goes through the kinds of yield one after another; each log entry shows the frame and the
    /// place where that wait ended.
    /// </summary>
    private IEnumerator Routine(Recorder self, Operation operation)
    {
        log.Add("R.begin");
        yield return null;
        log.Add("R.next-frame");
        yield return new WaitForFixedUpdate();
        log.Add("R.fixed-step");
        yield return new WaitForEndOfFrame();
        log.Add("R.end-of-frame");
        yield return new WaitForSeconds(0.03f);
        log.Add("R.timed");
        yield return self.StartCoroutine(Nested());
        log.Add("R.after-nested");
        yield return operation;
        log.Add("R.after-operation");
    }

    private IEnumerator Nested()
    {
        log.Add("N.begin");
        yield return null;
        log.Add("N.end");
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_first_activation_and_Start_waits_for_the_frame()
    {
        var early = new List<string>();
        var inactive = new GameObject("I");
        inactive.SetActive(false);
        Recorder late = inactive.AddComponent<Recorder>();
        // The object is inactive, so Awake has not run and the list can still be swapped without
        // losing a call.
        late.Log = early;
        Assert.Empty(early);
        inactive.SetActive(true);
        Assert.Equal(new[] { "I.Awake", "I.OnEnable" }, early);
        Step();
        // There is no I.FixedUpdate, since the frame's fixed steps come before Start.
        Assert.Equal(new[] { "I.Awake", "I.OnEnable", "I.Start", "I.Update", "I.LateUpdate", "I.OnGUI" }, early);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_starts_only_when_enabled()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        Recorder r = go.AddComponent<Recorder>();
        r.Log = log;
        // Disabled before its object is first activated, so that activation brings Awake but
        // neither OnEnable nor Start.
        r.enabled = false;
        go.SetActive(true);
        Step();
        Assert.Equal(new[] { "A.Awake" }, log);
        log.Clear();
        r.enabled = true;
        Step();
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnGUI" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        Recorder r = child.AddComponent<Recorder>();
        int resumed = 0;
        IEnumerator Count() { while (true) { yield return null; resumed++; } }
        // Runs to the first yield at once without counting; each of the two frames then adds one.
        r.StartCoroutine(Count());
        Step(2);
        Assert.Equal(2, resumed);
        r.Log = log;

        parent.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Step(3);
        // The routine was stopped, not paused: the count stays at 2 here and also after the parent
        // is active again.
        Assert.Equal(2, resumed);

        parent.SetActive(true);
        Step();
        // Start is missing because it already ran before the deactivation, and FixedUpdate comes
        // at once for the same reason.
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.FixedUpdate", "C.Update", "C.LateUpdate", "C.OnGUI" }, log);
        Assert.Equal(2, resumed);
    }

    [Fact]
    public void DestroyImmediate_runs_OnDisable_and_OnDestroy_at_once_and_leaves_a_destroyed_reference()
    {
        var go = new GameObject("A");
        Recorder r = go.AddComponent<Recorder>();
        r.Log = log;
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, log);
        Assert.True(go.IsDestroyed);
        // The reference is not null, but a destroyed object converts to false.
        Assert.False(go);
        var error = Assert.Throws<MissingReferenceException>(() => go.GetComponent<Recorder>());
        Assert.Contains("object has been destroyed", error.Message);
        Assert.Contains("'A'", error.Message);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void The_components_of_a_destroyed_object_are_torn_down_last_added_first()
    {
        var go = new GameObject("A");
        foreach (string label in new[] { "first", "second" })
        {
            Recorder r = go.AddComponent<Recorder>();
            (r.Label, r.Log) = (label, log);
        }
        EngineObject.DestroyImmediate(go);
        // OnDisable goes through all the components before the first OnDestroy, both times from
        // the last added to the first.
        Assert.Equal(new[] { "second.OnDisable", "first.OnDisable", "second.OnDestroy", "first.OnDestroy" }, log);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_an_object_never_active_gets_no_OnDestroy()
    {
        var sleeping = new GameObject("Sleeping");
        sleeping.SetActive(false);
        Recorder moved = new GameObject("M").AddComponent<Recorder>();
        moved.Log = log;
        // The object stays active itself; it is disabled only because its new parent is inactive.
        moved.transform.SetParent(sleeping.transform);
        Assert.Equal(new[] { "M.OnDisable" }, log);

        log.Clear();
        var fresh = new GameObject("F");
        fresh.SetActive(false);
        Recorder asleep = fresh.AddComponent<Recorder>();
        asleep.Log = log;
        EngineObject.DestroyImmediate(fresh);
        // It never woke, so it has nothing to undo, yet it still counts as destroyed.
        Assert.Empty(log);
        Assert.True(asleep.IsDestroyed);
    }

    /// <summary>
    /// Asks for its own destruction again from within both teardown calls, which would recurse or
    /// count twice if the runtime did not guard against it.
    /// </summary>
    private sealed class SelfDestroying : Behaviour
    {
        public int Destroyed;
        protected override void OnDisable() => DestroyImmediate(gameObject);
        protected override void OnDestroy()
        {
            Destroyed++;
            DestroyImmediate(gameObject);
        }
    }

    [Fact]
    public void Destroying_again_from_OnDisable_or_OnDestroy_runs_the_calls_once()
    {
        var go = new GameObject("A");
        SelfDestroying s = go.AddComponent<SelfDestroying>();
        EngineObject.Destroy(go);
        Step();
        Assert.Equal(1, s.Destroyed);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        var go = new GameObject("A");
        EngineObject.Destroy(go, 0.05f);
        // Two frames reach 0.04 s, short of the 0.05 s delay; the third reaches 0.06 s.
        Step(2);
        Assert.False(go.IsDestroyed);
        Step(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        var messages = new List<(string, LogType)>();
        void OnLog(string condition, string stack, LogType type) { lock (messages) messages.Add((condition, type)); }
        Application.logMessageReceived += OnLog;
        try
        {
            // Added before Good, so that its exception comes first if behaviours are updated in
            // the order they were added.
            new GameObject("Bad").AddComponent<Throwing>();
            Recorder r = new GameObject("Good").AddComponent<Recorder>();
            r.Log = log;
            Step();
            Assert.Contains("Good.Update", log);
            Assert.Contains(messages, m => m.Item2 == LogType.Exception && m.Item1 == "InvalidOperationException: broken update");
        }
        finally { Application.logMessageReceived -= OnLog; }
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_scaled_time()
    {
        Recorder r = new GameObject("A").AddComponent<Recorder>();
        r.Log = log;
        Step(1, 0.05f);  // not started yet during this frame's fixed steps
        log.Clear();
        Step(1, 0.05f);  // 0.01 left from the first frame + 0.05 = three 0.02 s steps
        Assert.Equal(3, log.Count(e => e == "A.FixedUpdate"));
        log.Clear();
        Time.timeScale = 0f;
        Step(1, 0.05f);
        // At time scale zero nothing is added to the accumulated time, so no fixed step falls due,
        // while unscaled time still passes.
        Assert.Equal(0, log.Count(e => e == "A.FixedUpdate"));
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.05f, Time.unscaledDeltaTime);
    }

    [Fact]
    public void Frame_time_is_capped_at_a_third_of_a_second()
    {
        Step(1, 2f);
        // The cap applies to the scaled delta only; the unscaled one keeps the full 2 seconds.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime);
        Assert.Equal(1, Time.frameCount);
    }
}
