namespace Engine;

/// <summary>
/// Where a frame is drawn: the window backend, or the <see cref="RecordingRenderBackend"/> headless. Per frame the
/// engine calls <see cref="BeginFrame"/>, then <see cref="Draw"/> once per item in drawing order (back to front),
/// then <see cref="EndFrame"/>. Renderers and the UI define their own <see cref="DrawItem"/> kinds.
/// </summary>
public interface IRenderBackend
{
    void BeginFrame(RenderFrameInfo frame);

    /// <summary>Draws one item; the item must not be changed afterwards (a recording backend keeps it).</summary>
    void Draw(DrawItem item);

    void EndFrame();

    /// <summary>
    /// Whether the backend holds on to items after their frame ended (a recording backend does). When it does
    /// not, renderers may use an item and its arrays again, rewritten, in a later frame, so a scene of moving
    /// sprites draws without making new objects.
    /// </summary>
    bool KeepsItems => true;
}

/// <summary>What a render backend learns at the start of a frame.</summary>
public readonly record struct RenderFrameInfo(int ScreenWidth, int ScreenHeight, int FrameCount);
