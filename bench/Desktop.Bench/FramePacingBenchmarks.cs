using BenchmarkDotNet.Attributes;

namespace Desktop.Bench;

/// <summary>
/// An empty scene (a camera, nothing else) run by the engine in the window at 60 frames per second: one paced
/// frame per operation, so the mean is the frame time the window holds (16.7 ms for 60 fps) and the deviation
/// its jitter.
/// </summary>
public class FramePacingBenchmarks
{
    private EngineScene? _scene;

    [GlobalSetup]
    public void SetUp()
    {
        _scene = new EngineScene(frameRate: 60, paced: true);
        _scene.Host.RunFrames(1);
    }

    [GlobalCleanup]
    public void CleanUp() => _scene?.Dispose();

    [Benchmark]
    public void EmptySceneFrame() => _scene!.Host.RunFrames(1);
}
