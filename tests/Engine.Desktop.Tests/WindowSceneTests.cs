using Engine.Desktop.Window;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>
/// The whole path as the app uses it: a scene with a sprite, a line, a UI image and a label, run in the window
/// with --screenshot and --frames, and the written picture checked where each part must be.
/// </summary>
public sealed class WindowSceneTests
{
    private const string Label = "正在检查资源更新 fps: 60";

    [Fact]
    public void TheScreenshotShowsTheSpriteTheLineTheImageAndTheLabelAtTheirPlaces()
    {
        var path = Path.Combine(Path.GetTempPath(), $"desktop-scene-{Guid.NewGuid():N}.png");
        try
        {
            using var test = new TestHost(DesktopWindowOptions.Parse(["--width", "320", "--height", "240", "--screenshot", path, "--frames", "3"]));
            BuildScene();
            Assert.Equal(0, test.Host.Run());

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var shot = new Graphics.Screenshot(image.Width, image.Height, image.Data);

            // Sprite: window pixels 10..110 x 40..140, its texture's quarters the right way up.
            PixelAssert.Near(shot, 20, 50, 0, 0, 255);
            PixelAssert.Near(shot, 100, 50, 255, 255, 255);
            PixelAssert.Near(shot, 20, 130, 255, 0, 0);
            PixelAssert.Near(shot, 100, 130, 0, 255, 0);
            // Line: (180, 60) to (300, 60), 10 pixels wide.
            PixelAssert.Near(shot, 240, 60, 255, 0, 0);
            PixelAssert.Near(shot, 240, 68, 0, 0, 0);
            // UI image: 200..300 x 180..220.
            PixelAssert.Near(shot, 250, 200, 255, 255, 0);
            PixelAssert.Near(shot, 195, 200, 0, 0, 0);
            // Label: rows 150..176 from x 10, Chinese first, then Latin; nothing between the sprite and it.
            var font = test.Host.Window.Fonts.Regular.Get(16);
            var chinese = (int)font.MeasureString("正在检查资源更新").X;
            var whole = (int)font.MeasureString(Label).X;
            Assert.True(PixelAssert.CountNear(shot, 10, 150, chinese, 24, (255, 255, 255)) > 80, "the Chinese text is missing");
            Assert.True(PixelAssert.CountNear(shot, 10 + chinese, 150, whole - chinese, 24, (255, 255, 255)) > 30, "the Latin text is missing");
            Assert.Equal(0, PixelAssert.CountNear(shot, 0, 142, 200, 6, (255, 255, 255)));
            Assert.Equal(0, PixelAssert.CountNear(shot, 14 + whole, 150, 300 - whole, 24, (255, 255, 255)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void BuildScene()
    {
        WorldScene.Camera();
        WorldScene.Sprite("Sprite", WorldScene.Quarters(16, Color.red, Color.green, Color.blue, Color.white), new Vector3(-1, 0.3f, 0), 1f);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPositions([new Vector3(0.2f, 0.6f, 0), new Vector3(1.4f, 0.6f, 0)]);
        line.startWidth = line.endWidth = 0.1f;
        line.startColor = line.endColor = Color.red;

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;
        var rect = (RectTransform)new GameObject("Image", typeof(RectTransform)).transform;
        rect.SetParent(canvas, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        rect.anchoredPosition = new Vector2(200, 20);
        rect.sizeDelta = new Vector2(100, 40);
        rect.gameObject.AddComponent<Image>().color = new Color(1, 1, 0, 1);

        new GameObject("Hud").AddComponent<Hud>();
    }

    private sealed class Hud : Behaviour
    {
        private readonly GUIStyle _style = new() { fontSize = 16 };

        protected override void OnGUI() => GUI.Label(new Rect(10, 150, 300, 30), Label, _style);
    }
}
