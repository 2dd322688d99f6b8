using System.Collections;

namespace Engine;

/// <summary>
/// A component that can be enabled and receives the lifecycle calls of the frame step. Override the calls you
/// need; the base versions do nothing. <c>Awake</c> runs once when the object is first active (at once for
/// <see cref="GameObject.AddComponent{T}"/> on an active object), <c>OnEnable</c> / <c>OnDisable</c> whenever the
/// behaviour becomes active-and-enabled or stops being so, <c>Start</c> once before its first <c>Update</c>,
/// <c>OnDestroy</c> once when destroyed (only if <c>Awake</c> ran).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Registered;

    /// <summary>Whether the behaviour takes part in the frame; switching it runs <c>OnEnable</c> / <c>OnDisable</c>.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            ThrowIfDestroyed();
            enabledFlag = value;
            UI.UIChangeStamp.Changed();
            if (Owner is { } go && go.activeInHierarchy && Awoken)
            {
                if (value) go.Runtime.Lifecycle.Enable(this);
                else go.Runtime.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && Owner is { IsDestroyed: false } go && go.activeInHierarchy && !IsDestroyed;

    internal void ResetLifecycleForClone()
    {
        Awoken = Started = EnableCalled = Registered = false;
    }

    // ---- lifecycle calls (override what you need; the engine calls them through the Run* wrappers) ----------
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>The immediate-mode GUI pass, once per frame after rendering.</summary>
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnGUI() => OnGUI();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    // ---- stepwise routines ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts a stepwise routine: it runs at once up to its first yield, then resumes at the point its yield value
    /// names (see <see cref="EngineRuntime.Step"/>). It stops when the object is deactivated or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return gameObject.Runtime.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Scheduler.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null && Owner is { } go) go.Runtime.Routines.Stop(this, routine);
    }

    public void StopAllCoroutines()
    {
        if (Owner is { } go) go.Runtime.Routines.StopAll(this);
    }
}
