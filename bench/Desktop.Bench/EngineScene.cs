/*
 * Builds the engine side of a window benchmark: a runtime whose files live in a temporary folder,
 * a host window over it and an orthographic camera. The constructor makes the runtime first
 * because the host is built on it. A benchmark then calls AddSprites if it wants any, steps frames
 * through Host or Runtime, and ends with Dispose.
 */
using Engine;
using Engine.Desktop.Window;

namespace Desktop.Bench;

/// <summary>An engine runtime in the window with a camera at 100 pixels per unit, for the host benchmarks.</summary>
public sealed class EngineScene : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-bench-").FullName;

    public EngineScene(int frameRate, bool paced)
    {
        Runtime = new EngineRuntime(new EngineOptions { PlayerPrefsPath = Path.Combine(_folder, "prefs.json"), DataPath = _folder });
        Host = new DesktopHost(Runtime, new DesktopWindowOptions { Width = SpriteScene.Width, Height = SpriteScene.Height, TargetFrameRate = frameRate });
        Host.Window.IsFixedTimeStep = paced;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The size is half the view's height in units: 720 / 200 = 3.6, so 7.2 units span 720
        // pixels.
        camera.orthographicSize = SpriteScene.Height / 200f;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0, 0, -10);
    }

    public EngineRuntime Runtime { get; }
    public DesktopHost Host { get; }

    /// <summary>Sprites of one texture at the given top-left window pixels, the same scene the bare loop draws.</summary>
    public void AddSprites(Microsoft.Xna.Framework.Vector2[] topLeftPixels)
    {
        var texture = new Texture2D(SpriteScene.TextureSize, SpriteScene.TextureSize);
        for (var y = 0; y < SpriteScene.TextureSize; y++)
        for (var x = 0; x < SpriteScene.TextureSize; x++)
            texture.SetPixel(x, y, new Color(x * 8 / 255f, y * 8 / 255f, 160 / 255f, 1));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, SpriteScene.TextureSize, SpriteScene.TextureSize), new Vector2(0.5f, 0.5f), 100);
        var half = SpriteScene.TextureSize / 2f;
        foreach (var p in topLeftPixels)
        {
            var renderer = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            renderer.sprite = sprite;
            // Turns a top-left pixel, y down, into the sprite's centre in units, y up from the
            // middle of the window. Pixel (0, 0) gives (16 - 640) / 100 = -6.24 and (360 - 16) /
            // 100 = 3.44.
            renderer.transform.position = new Vector3((p.X + half - SpriteScene.Width / 2f) / 100, (SpriteScene.Height / 2f - p.Y - half) / 100, 0);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
