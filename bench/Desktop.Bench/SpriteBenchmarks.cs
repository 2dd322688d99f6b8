using BenchmarkDotNet.Attributes;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Bench;

/// <summary>
/// 10 000 sprites of one texture, one frame per operation, unpaced: the bare MonoGame loop against the window
/// backend's own batch. The ratio column is the backend's cost relative to the bare loop.
/// </summary>
[MemoryDiagnoser]
public class SpriteBenchmarks
{
    private const int SpriteCount = 10_000;
    private BareSpriteLoop? _bare;
    private DesktopWindow? _window;
    private Texture2D? _texture;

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

    [GlobalCleanup]
    public void CleanUp()
    {
        _bare?.Dispose();
        _texture?.Dispose();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareMonoGameLoop() => _bare!.RunOneFrame();

    [Benchmark]
    public void WindowBatch() => _window!.RunOneFrame();
}
