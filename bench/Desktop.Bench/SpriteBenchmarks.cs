using BenchmarkDotNet.Attributes;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Bench;

/// <summary>
/// 10 000 sprites of one texture, one frame per operation, unpaced. The baseline is a bare MonoGame loop with
/// MonoGame's sprite batch; against it, the window's own batch given the same rectangles, and the whole engine
/// path: 10 000 sprite renderers stepped, sorted and handed over by the engine, drawn by the window backend.
/// The engine's own share is shown by the same engine frame handed to the recording backend instead of the window.
/// </summary>
[MemoryDiagnoser]
public class SpriteBenchmarks
{
    private const int SpriteCount = 10_000;
    private BareSpriteLoop? _bare;
    private DesktopWindow? _window;
    private Texture2D? _texture;
    private EngineScene? _engine;
    private EngineScene? _recorded;

    [GlobalSetup(Target = nameof(BareMonoGameLoop))]
    public void SetUpBare()
    {
        _bare = new BareSpriteLoop(SpriteScene.Positions(SpriteCount), SpriteScene.Width, SpriteScene.Height);
        _bare.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(WindowBatch))]
    public void SetUpWindow()
    {
        var positions = SpriteScene.Positions(SpriteCount);
        _window = new DesktopWindow(new DesktopWindowOptions { Width = SpriteScene.Width, Height = SpriteScene.Height });
        _window.IsFixedTimeStep = false;
        _window.Drawing += w =>
        {
            _texture ??= SpriteScene.MakeTexture(w.GraphicsDevice);
            foreach (var p in positions)
                w.Batch.AddRectangle(_texture, new RectangleF(p.X, p.Y, SpriteScene.TextureSize, SpriteScene.TextureSize), Color.White);
        };
        _window.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(EngineSpriteRenderers))]
    public void SetUpEngine()
    {
        _engine = new EngineScene(frameRate: 60, paced: false);
        _engine.AddSprites(SpriteScene.Positions(SpriteCount));
        _engine.Host.RunFrames(1);
    }

    [GlobalSetup(Target = nameof(EngineStepOnly))]
    public void SetUpRecorded()
    {
        _recorded = new EngineScene(frameRate: 60, paced: false);
        _recorded.AddSprites(SpriteScene.Positions(SpriteCount));
        _recorded.Runtime.RenderBackend = new Engine.RecordingRenderBackend();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _bare?.Dispose();
        _texture?.Dispose();
        _window?.Dispose();
        _engine?.Dispose();
        _recorded?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareMonoGameLoop() => _bare!.RunOneFrame();

    [Benchmark]
    public void WindowBatch() => _window!.RunOneFrame();

    [Benchmark]
    public void EngineSpriteRenderers() => _engine!.Host.RunFrames(1);

    [Benchmark]
    public void EngineStepOnly() => _recorded!.Runtime.Step(1 / 60f);
}
