using Engine.Desktop.Graphics;
using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

/// <summary>A real window driven frame by frame from a test: no wall-clock waiting beyond the window's own pacing.</summary>
public sealed class TestWindow : IDisposable
{
    public TestWindow(DesktopWindowOptions? options = null)
    {
        Window = new DesktopWindow(options ?? new DesktopWindowOptions { Width = 320, Height = 240 });
    }

    public DesktopWindow Window { get; }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Window.RunOneFrame();
    }

    /// <summary>Draws one more frame and returns its picture.</summary>
    public Screenshot Capture()
    {
        Window.RequestScreenshot();
        Window.RunOneFrame();
        return Window.LastScreenshot ?? throw new InvalidOperationException("the frame was not captured");
    }

    public void Dispose() => Window.Dispose();
}
