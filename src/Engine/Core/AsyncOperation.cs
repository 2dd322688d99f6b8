namespace Engine;

/// <summary>
/// Base of work that completes in a later frame (web requests, bundle and asset loads). A routine that yields it
/// resumes (after <c>Update</c>) in the first frame where it is done. Derived classes either call
/// <see cref="Complete"/> on the main thread (for example from <see cref="OnFrame"/>, which runs once per frame
/// while not done) or <see cref="CompleteOnNextFrame"/> from any thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;
    // Set by any thread, read by the main thread once per frame.
    private volatile bool completionRequested;

    public AsyncOperation()
    {
        EngineRuntime.Current.Routines.Track(this);
    }

    public bool isDone { get; private set; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float progress { get; protected set; }

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once on the main thread when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (isDone) Raise(value);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Finishes the operation on the main thread: progress becomes 1 and <see cref="completed"/> is raised.</summary>
    protected void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is not null) Raise(handlers);
    }

    /// <summary>Asks for completion from any thread; the engine completes the operation at the next frame's routine pass.</summary>
    protected void CompleteOnNextFrame() => completionRequested = true;

    /// <summary>Called on the main thread once per frame while not done, before routines resume.</summary>
    protected virtual void OnFrame() { }

    internal void Poll()
    {
        if (isDone) return;
        if (completionRequested) { Complete(); return; }
        try { OnFrame(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Raise(Action<AsyncOperation> handlers)
    {
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList().Cast<Action<AsyncOperation>>())
        {
            try { handler(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
