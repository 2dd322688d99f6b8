namespace Engine;

/// <summary>
/// The headless render backend: keeps what each frame drew, in order, so tests can assert on it. Only the last
/// <see cref="MaxFrames"/> frames are kept, so long headless runs stay small.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly LinkedList<RecordedFrame> frames = new();
    private RecordedFrame? open;

    public int MaxFrames { get; set; } = 8;

    /// <summary>The kept frames, oldest first.</summary>
    public IReadOnlyCollection<RecordedFrame> Frames => frames;

    /// <summary>The last completed frame, or null before the first one ended.</summary>
    public RecordedFrame? LastFrame => frames.Last?.Value;

    public void BeginFrame(RenderFrameInfo frame)
    {
        // Frames of one scene hold about as many items as the one before; starting at that size saves regrowing.
        open = new RecordedFrame(frame, frames.Last?.Value.Items.Count ?? 0);
    }

    public void Draw(DrawItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (open is null) throw new InvalidOperationException("RecordingRenderBackend.Draw was called outside BeginFrame/EndFrame.");
        open.Items.Add(item);
    }

    public void EndFrame()
    {
        if (open is null) return;
        frames.AddLast(open);
        open = null;
        while (frames.Count > Math.Max(1, MaxFrames)) frames.RemoveFirst();
    }
}

/// <summary>One frame as drawn: its start information and the items in drawing order.</summary>
public sealed class RecordedFrame(RenderFrameInfo info, int capacity = 0)
{
    public RenderFrameInfo Info { get; } = info;
    public List<DrawItem> Items { get; } = new(capacity);

    public IEnumerable<T> ItemsOf<T>() where T : DrawItem => Items.OfType<T>();
}
