using BenchmarkDotNet.Attributes;

namespace Desktop.Bench;

/// <summary>
/// 10 000 sprites that all move and turn every frame, one frame per operation, unpaced: what games do. The
/// baseline is a bare MonoGame loop moving and drawing the same quads with MonoGame's sprite batch; against it,
/// the engine with one behaviour per sprite setting its transform, stepped and drawn by the window backend.
/// </summary>
[MemoryDiagnoser]
public class MovingSpriteBenchmarks
{
    private const int SpriteCount = 10_000;
    private BareSpriteLoop? _bare;
    private EngineScene? _engine;

    [GlobalSetup(Target = nameof(BareMonoGameLoopMoving))]
    public void SetUpBare()
    {
        _bare = new BareSpriteLoop(SpriteScene.Positions(SpriteCount), SpriteScene.Width, SpriteScene.Height, moving: true);
        _bare.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(EngineMovingSprites))]
    public void SetUpEngine()
    {
        _engine = new EngineScene(frameRate: 60, paced: false);
        _engine.AddSprites(SpriteScene.Positions(SpriteCount));
        foreach (var renderer in Engine.EngineObject.FindObjectsOfType<Engine.SpriteRenderer>())
            renderer.gameObject.AddComponent<Mover>();
        _engine.Host.RunFrames(2);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _bare?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareMonoGameLoopMoving() => _bare!.RunOneFrame();

    [Benchmark]
    public void EngineMovingSprites() => _engine!.Host.RunFrames(1);

    /// <summary>Moves its sprite a little and turns it, every frame.</summary>
    private sealed class Mover : Engine.Behaviour
    {
        protected override void Update()
        {
            var t = transform;
            var p = t.localPosition;
            t.localPosition = new Engine.Vector3(p.x + 0.001f, p.y, p.z);
            t.Rotate(0, 0, 1);
        }
    }
}
