namespace Engine;

/// <summary>
/// Loads in the first frame after the one that asked (work started during a frame never completes in that same
/// frame), then holds the result. Base of the bundle, asset and resource requests.
/// </summary>
public abstract class DeferredLoad<T> : AsyncOperation where T : class
{
    private readonly Func<T?> _load;
    private readonly int _requestedInFrame = Time.frameCount;

    private protected DeferredLoad(Func<T?> load) => _load = load;

    private protected T? Result { get; private set; }

    protected override void OnFrame()
    {
        if (Time.frameCount <= _requestedInFrame) return;
        try
        {
            Result = _load();
        }
        finally
        {
            Complete();
        }
    }
}
