namespace Brisendal;

/// <summary>
/// Replies of the native layer waiting for the main thread. Handlers may answer from any thread; the main thread
/// takes everything once per frame and delivers it in the order it was posted.
/// </summary>
public sealed class NativeReplyQueue
{
    // Hand-over: any thread posts under the lock, the main thread swaps the list out under the same lock.
    private readonly object _lock = new();
    private List<string> _pending = [];

    public void Post(string wireText)
    {
        lock (_lock) _pending.Add(wireText);
    }

    /// <summary>Takes every pending reply, oldest first; replies posted meanwhile wait for the next call.</summary>
    public IReadOnlyList<string> TakeAll()
    {
        lock (_lock)
        {
            // Asked every frame, nearly always with nothing waiting: that answer allocates nothing.
            if (_pending.Count == 0) return [];
            var taken = _pending;
            _pending = [];
            return taken;
        }
    }
}
