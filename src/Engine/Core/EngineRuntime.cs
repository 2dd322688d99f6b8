using System.Collections;

namespace Engine;

/// <summary>
/// One running engine: its scene, clock, input, screen, application facts, settings store and backends, driven
/// by <see cref="Step"/> once per frame on the main thread. The static facades (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Screen"/>, <see cref="Application"/>, <see cref="PlayerPrefs"/>) read the
/// <see cref="Current"/> runtime: the one created last (or stepped last). Tests create a fresh one per test.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;

    private readonly Dictionary<FrameStage, StageSystems> systems = [];
    private readonly Dictionary<Type, object> services = [];
    private readonly List<InputEvent> frameEvents = [];
    private long systemSerial;
    private bool stepping;

    public EngineRuntime() : this(new EngineOptions()) { }

    public EngineRuntime(EngineOptions options, IRenderBackend? renderBackend = null, IInputBackend? inputBackend = null)
    {
        Options = options;
        Clock = new FrameClock();
        Scene = new Scene();
        AppState = new ApplicationState(options);
        ScreenState = new ScreenState(options);
        InputState = new InputState(this);
        Prefs = new PlayerPrefsStore(options.PlayerPrefsPath);
        RenderBackend = renderBackend ?? new RecordingRenderBackend();
        InputBackend = inputBackend ?? new InputEventQueue();
        Clipboard = new MemoryClipboard();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        current = this;
    }

    /// <summary>The runtime the static facades use; a default one is created on first use if none exists.</summary>
    public static EngineRuntime Current => current ?? new EngineRuntime();

    public static bool HasCurrent => current is not null;

    /// <summary>The current runtime, or null: for callers that must never make one (its making reads files and logs).</summary>
    public static EngineRuntime? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public FrameClock Clock { get; }
    public Scene Scene { get; }
    public ApplicationState AppState { get; }
    public ScreenState ScreenState { get; }
    public InputState InputState { get; }
    public PlayerPrefsStore Prefs { get; }
    public IRenderBackend RenderBackend { get; set; }
    public IInputBackend InputBackend { get; set; }
    public IClipboard Clipboard { get; set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>The game asked to quit (<see cref="Application.Quit(int)"/>); the loop stops after this frame.</summary>
    public bool QuitRequested => AppState.QuitRequested;
    public int ExitCode => AppState.ExitCode;

    /// <summary>Makes this runtime the one the static facades read.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The per-runtime instance of a subsystem's state, created (and attached) on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out object? existing)) return (T)existing;
        var created = new T();
        services[typeof(T)] = created;
        (created as IEngineService)?.Attach(this);
        return created;
    }

    /// <summary>
    /// Adds a subsystem's work at a stage of the frame step; systems of a stage run by <paramref name="order"/>,
    /// then in the order they were added. Dispose the result to remove it.
    /// </summary>
    public IDisposable AddSystem(FrameStage stage, Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!systems.TryGetValue(stage, out StageSystems? list)) systems[stage] = list = new StageSystems();
        var system = new StageSystem(run, order, systemSerial++);
        list.Add(system);
        return new SystemRegistration(list, system);
    }

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Routines.Start(null, routine);
    }

    public void StopCoroutine(Coroutine routine) => Routines.Stop(routine);

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds (unscaled), in this order:
    /// <list type="number">
    /// <item>input: the input backend's events become this frame's input state (mouse, keys, text, touches);
    /// focus and pause events reach <c>OnApplicationFocus</c> / <c>OnApplicationPause</c>;</item>
    /// <item>fixed steps: while the accumulator of scaled time holds a fixed step (0.02 s): <c>FixedUpdate</c>,
    /// then routines waiting for <see cref="WaitForFixedUpdate"/>, then the <see cref="FrameStage.Physics"/> systems;</item>
    /// <item><c>Start</c> of every enabled behaviour that has not started (also ones added by a Start);</item>
    /// <item>the <see cref="FrameStage.EventSystem"/> systems;</item>
    /// <item><c>Update</c>;</item>
    /// <item>routines: asynchronous operations are polled, then routines resume that wait for the next frame
    /// (<c>null</c>), a timed wait, an operation that is done or a custom wait that ended; a routine whose nested
    /// routine ends resumes at that moment;</item>
    /// <item><c>LateUpdate</c>;</item>
    /// <item>rendering: the render backend's frame begins, the <see cref="FrameStage.Render"/> systems draw,
    /// then the immediate-mode GUI (<see cref="FrameStage.BeforeGui"/>, <c>OnGUI</c>, <see cref="FrameStage.AfterGui"/>),
    /// and the backend's frame ends;</item>
    /// <item>end of frame: routines waiting for <see cref="WaitForEndOfFrame"/>, then deferred destruction
    /// (<c>OnDisable</c>, <c>OnDestroy</c>), then the settings store is saved if it changed, then a requested
    /// quit runs <c>OnApplicationQuit</c>.</item>
    /// </list>
    /// Update, LateUpdate, FixedUpdate and OnGUI go only to started behaviours that are enabled and active; a
    /// routine never resumes in the same pass that suspended it. Exceptions thrown by game code are logged and
    /// the frame goes on.
    /// </summary>
    public void Step(float deltaTime)
    {
        StepUntilDrawing(deltaTime);
        FinishStep();
    }

    /// <summary>
    /// The part of <see cref="Step"/> before rendering (input to <c>LateUpdate</c>); <see cref="FinishStep"/> runs
    /// the rest. The two halves may run on different threads, one after the other, never at the same time: a
    /// window runs its first frame's first half on a helper thread while it opens its graphics device, which the
    /// second half needs.
    /// </summary>
    public void StepUntilDrawing(float deltaTime)
    {
        if (stepping)
            throw new InvalidOperationException("EngineRuntime.Step was called from inside a frame; step frames one after another from the loop or test.");
        MakeCurrent();
        stepping = true;
        try
        {
            Clock.BeginFrame(deltaTime);

            // 1. input
            frameEvents.Clear();
            InputBackend.DrainEvents(frameEvents);
            InputState.BeginFrame(frameEvents);
            DeliverApplicationEvents(frameEvents);

            // 2. fixed steps
            while (Clock.TryBeginFixedStep())
            {
                try
                {
                    Lifecycle.ForEachStarted(static b => b.RunFixedUpdate());
                    Routines.RunFixedStepPass();
                    RunSystems(FrameStage.Physics);
                }
                finally { Clock.EndFixedStep(); }
            }

            // 3. Start
            Lifecycle.RunStarts();
            // 4. event system
            RunSystems(FrameStage.EventSystem);
            // 5. Update
            Lifecycle.ForEachStarted(static b => b.RunUpdate());
            // 6. routines
            Routines.RunFramePass();
            // 7. LateUpdate
            Lifecycle.ForEachStarted(static b => b.RunLateUpdate());
        }
        catch
        {
            stepping = false;
            throw;
        }
    }

    /// <summary>Rendering and the end of the frame that <see cref="StepUntilDrawing"/> began.</summary>
    public void FinishStep()
    {
        if (!stepping) throw new InvalidOperationException("EngineRuntime.FinishStep was called without a frame begun by StepUntilDrawing.");
        MakeCurrent();
        try
        {
            // 8. rendering, then the immediate-mode GUI
            Render();
            // 9. end of frame
            Routines.RunEndOfFramePass();
            Lifecycle.RunDeferredDestroys();
            Lifecycle.Compact();
            Routines.Compact();
            Prefs.SaveIfChanged();
            if (AppState.QuitRequested && !AppState.QuitHandled) HandleQuit();
        }
        finally
        {
            stepping = false;
        }
    }

    private void Render()
    {
        IRenderBackend backend = RenderBackend;
        try { backend.BeginFrame(new RenderFrameInfo(ScreenState.Width, ScreenState.Height, Clock.frameCount)); }
        catch (Exception e) { Debug.LogException(e); return; }
        try
        {
            RunSystems(FrameStage.Render);
            RunSystems(FrameStage.BeforeGui);
            Lifecycle.ForEachStarted(static b => b.RunOnGUI());
            RunSystems(FrameStage.AfterGui);
        }
        finally
        {
            try { backend.EndFrame(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunSystems(FrameStage stage)
    {
        if (!systems.TryGetValue(stage, out StageSystems? list)) return;
        // A snapshot: systems added or removed while the stage runs take effect from the next run.
        foreach (StageSystem system in list.Snapshot)
        {
            if (system.Removed) continue;
            try { system.Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void DeliverApplicationEvents(List<InputEvent> events)
    {
        foreach (InputEvent e in events)
        {
            if (e.Kind == InputEventKind.Focus) SetFocused(e.Flag);
            else if (e.Kind == InputEventKind.Pause) SetPaused(e.Flag);
        }
    }

    /// <summary>The window gained or lost focus: <c>OnApplicationFocus</c> on active behaviours, then <see cref="Application.focusChanged"/>.</summary>
    public void SetFocused(bool focused)
    {
        if (AppState.IsFocused == focused) return;
        AppState.IsFocused = focused;
        Lifecycle.ForEachAwake(b => b.RunOnApplicationFocus(focused));
        AppState.RaiseFocusChanged(focused);
    }

    /// <summary>The application was paused (minimised) or resumed: <c>OnApplicationPause</c> on active behaviours.</summary>
    public void SetPaused(bool paused)
    {
        if (AppState.IsPaused == paused) return;
        AppState.IsPaused = paused;
        Lifecycle.ForEachAwake(b => b.RunOnApplicationPause(paused));
    }

    internal void RequestQuit(int exitCode)
    {
        AppState.ExitCode = exitCode;
        AppState.QuitRequested = true;
        if (!stepping && !AppState.QuitHandled) HandleQuit();
    }

    private void HandleQuit()
    {
        AppState.QuitHandled = true;
        Lifecycle.ForEachAwake(static b => b.RunOnApplicationQuit());
        AppState.RaiseQuitting();
        Prefs.Save();
    }

    internal void ScheduleDestroy(EngineObject target, float delay) => Lifecycle.ScheduleDestroy(target, delay);

    internal void DestroyNow(EngineObject target) => Lifecycle.DestroyNow(target);

    /// <summary>Saves changed settings and stops being the current runtime.</summary>
    /// <summary>
    /// The application is ending (the game quit, the window closed or the run's frames are done): quit once if the
    /// game has not, then destroy every object of the scene, so components get <c>OnDisable</c> and
    /// <c>OnDestroy</c> as at any engine's shutdown (a game says goodbye to its servers there).
    /// </summary>
    public void Shutdown()
    {
        MakeCurrent();
        if (!AppState.QuitHandled)
        {
            AppState.QuitRequested = true;
            HandleQuit();
        }
        foreach (GameObject root in Scene.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        Prefs.SaveIfChanged();
    }

    public void Dispose()
    {
        Prefs.SaveIfChanged();
        if (current == this) current = null;
    }

    private sealed class StageSystem(Action run, int order, long serial)
    {
        public Action Run { get; } = run;
        public int Order { get; } = order;
        public long Serial { get; } = serial;
        public bool Removed { get; set; }
    }

    /// <summary>The systems of one stage in running order, with the array a run iterates made once per change.</summary>
    private sealed class StageSystems
    {
        private readonly List<StageSystem> list = [];
        private StageSystem[]? snapshot;

        public StageSystem[] Snapshot => snapshot ??= list.ToArray();

        public void Add(StageSystem system)
        {
            list.Add(system);
            list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial));
            snapshot = null;
        }

        public void Remove(StageSystem system)
        {
            if (list.Remove(system)) snapshot = null;
        }
    }

    private sealed class SystemRegistration(StageSystems list, StageSystem system) : IDisposable
    {
        public void Dispose()
        {
            system.Removed = true;
            list.Remove(system);
        }
    }
}
