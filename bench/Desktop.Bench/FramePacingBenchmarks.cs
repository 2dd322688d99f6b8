using BenchmarkDotNet.Attributes;
using Engine.Desktop.Window;

namespace Desktop.Bench;

/// <summary>
/// An empty scene in the window paced at 60 frames per second: one paced frame per operation, so the mean is the
/// frame time the window holds (16.7 ms for 60 fps) and the deviation is its jitter.
/// </summary>
public class FramePacingBenchmarks
{
    private DesktopWindow? _window;

    [GlobalSetup]
    public void SetUp()
    {
        _window = new DesktopWindow(new DesktopWindowOptions { Width = 1280, Height = 720, TargetFrameRate = 60 });
        _window.RunOneFrame();
    }

    [GlobalCleanup]
    public void CleanUp() => _window?.Dispose();

    [Benchmark]
    public void EmptySceneFrame() => _window!.RunOneFrame();
}
