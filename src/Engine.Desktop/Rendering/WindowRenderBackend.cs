using Engine.Desktop.Graphics;
using Engine.Desktop.Window;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame into the window. The engine steps inside the window's frame, so every item is drawn
/// the moment it is handed over, in the order given (back to front), into the window's triangle batch.
/// </summary>
public sealed class WindowRenderBackend : IRenderBackend
{
    private readonly DesktopWindow _window;
    private readonly HashSet<Type> _reportedKinds = [];

    public WindowRenderBackend(DesktopWindow window) => _window = window;

    /// <summary>Items drawn in the current (or last) frame.</summary>
    public int ItemsDrawn { get; private set; }

    public void BeginFrame(RenderFrameInfo frame)
    {
        ItemsDrawn = 0;
        _window.Batch.Transform = TriangleBatch.PixelSpace(_window.BackBufferWidth, _window.BackBufferHeight);
        _window.Batch.Clip = null;
    }

    public void Draw(DrawItem item)
    {
        switch (item)
        {
            default:
                // Said once per kind, so an unknown kind does not flood the log every frame.
                if (_reportedKinds.Add(item.GetType()))
                    Debug.LogWarning($"the window cannot draw {item.GetType().Name} items; they are skipped");
                return;
        }
    }

    public void EndFrame() => _window.Batch.Flush();
}
