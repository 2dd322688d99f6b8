using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Bench;

/// <summary>
/// The baseline: a plain MonoGame game, unpaced, drawing the sprites with MonoGame's own sprite batch and nothing
/// else. Whatever the window backend adds on top is measured against this. A moving loop also shifts and turns
/// every sprite each frame, as the moving-sprite scene does.
/// </summary>
public sealed class BareSpriteLoop : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly Vector2[] _positions;
    private readonly bool _moving;
    private float _angle;
    private SpriteBatch? _batch;
    private Texture2D? _texture;

    public BareSpriteLoop(Vector2[] positions, int width, int height, bool moving = false)
    {
        _positions = positions;
        _moving = moving;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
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
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied);
        if (_moving)
        {
            _angle += 0.017f;
            var origin = new Vector2(SpriteScene.TextureSize / 2f);
            for (int i = 0; i < _positions.Length; i++)
            {
                _positions[i].X += 0.1f;
                _batch.Draw(_texture, _positions[i] + origin, null, Color.White, _angle, origin, 1f, SpriteEffects.None, 0);
            }
        }
        else foreach (var p in _positions) _batch.Draw(_texture, p, Color.White);
        _batch.End();
    }

    protected override void Dispose(bool disposing)
    {
        _graphics.Dispose();
        base.Dispose(disposing);
    }
}
