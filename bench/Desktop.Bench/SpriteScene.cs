/*
 * Supplies the window size, sprite positions and gradient texture that the bare loop, window batch
 * and engine scenes share, so that their timings compare like with like.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Bench;

/// <summary>The shared scene of the sprite benchmarks: where the sprites go and the one texture they use.</summary>
public static class SpriteScene
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int TextureSize = 32;

    public static Vector2[] Positions(int count)
    {
        // The fixed seed gives each benchmark the same layout.
        var random = new Random(5);
        var positions = new Vector2[count];
        // Next excludes its upper bound, so x is at most 1247 and a 32-pixel sprite stays inside
        // the 1280-pixel width.
        for (var i = 0; i < count; i++)
            positions[i] = new Vector2(random.Next(Width - TextureSize), random.Next(Height - TextureSize));
        return positions;
    }

    public static Texture2D MakeTexture(GraphicsDevice device)
    {
        var pixels = new Color[TextureSize * TextureSize];
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
            pixels[y * TextureSize + x] = new Color(x * 8, y * 8, 160, 255);
        var texture = new Texture2D(device, TextureSize, TextureSize);
        texture.SetData(pixels);
        return texture;
    }
}
