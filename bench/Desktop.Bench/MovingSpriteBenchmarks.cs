using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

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
    private MovingBareLoop? _bare;
    private EngineScene? _engine;

    [GlobalSetup(Target = nameof(BareMonoGameLoopMoving))]
    public void SetUpBare()
    {
        _bare = new MovingBareLoop(SpriteScene.Positions(SpriteCount));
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

    private sealed class MovingBareLoop : Game
    {
        private readonly GraphicsDeviceManager _graphics;
        private readonly Vector2[] _positions;
        private float _angle;
        private SpriteBatch? _batch;
        private Texture2D? _texture;

        public MovingBareLoop(Vector2[] positions)
        {
            _positions = positions;
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = SpriteScene.Width,
                PreferredBackBufferHeight = SpriteScene.Height,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent()
        {
            _batch = new SpriteBatch(GraphicsDevice);
            _texture = SpriteScene.MakeTexture(GraphicsDevice);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            _angle += 0.017f;
            var origin = new Vector2(SpriteScene.TextureSize / 2f);
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied);
            for (int i = 0; i < _positions.Length; i++)
            {
                _positions[i].X += 0.1f;
                _batch.Draw(_texture, _positions[i] + origin, null, Color.White, _angle, origin, 1f, SpriteEffects.None, 0);
            }
            _batch.End();
        }

        protected override void Dispose(bool disposing)
        {
            _graphics.Dispose();
            base.Dispose(disposing);
        }
    }
}
