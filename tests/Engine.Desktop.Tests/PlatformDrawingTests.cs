/*
 * Checks what a real window draws, reports and writes to a file, by reading its frames back pixel
 * by pixel. A Drawing handler adds rectangles, text or nine-slice frames while a frame runs, and
 * also makes any texture the test needs on its first call. Except for the frame limit test, which
 * runs a DesktopWindow's own loop to its end, the tests step a 320 x 240 TestWindow by hand and
 * compare its picture through PixelAssert. Sample points are chosen well away from seams and
 * edges, where filtering would blend colours.
 */
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Engine.Desktop.Tests;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;
using Vector4 = Microsoft.Xna.Framework.Vector4;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>The window's drawing services on a real window: pictures are checked pixel by pixel.</summary>
public sealed class PlatformDrawingTests
{
    /// <summary>
    /// Not black, so that an undrawn pixel can be told from a cleared one, yet its strongest
    /// channel (64) stays under the threshold of 128 that BrightPixels uses to count ink.
    /// </summary>
    private static readonly Color Background = new(0, 0, 64);

    [Fact]
    public void TexturesFromPixelsAndTextLandWhereTheyWereDrawn()
    {
        using var test = new TestWindow();
        Texture2D? quadrants = null;
        test.Window.ClearColor = Background;
        test.Window.Drawing += window =>
        {
            // Made once and kept for later frames, because the handler runs again for every frame
            // drawn.
            quadrants ??= Quadrants(window.GraphicsDevice);
            var batch = window.Batch;
            batch.AddRectangle(quadrants, new RectangleF(10, 10, 40, 40), Color.White);
            window.Fonts.Regular.Get(24).DrawText(batch, "正在检查资源更新 fps: 60", new Vector2(10, 100), Color.White);
        };
        var shot = test.Capture();
        // The screenshot already holds the pixels, so the texture can go before they are checked.
        // It is still null if the handler never ran.
        quadrants?.Dispose();

        // The texture drawn at 40x40 keeps one colour in the middle of each quarter.
        PixelAssert.Near(shot, 20, 20, 255, 0, 0);
        // The texture covers 10..50 on both axes with its seams at 30, so 20 and 40 are the
        // middles of the quarters.
        PixelAssert.Near(shot, 40, 20, 0, 255, 0);
        PixelAssert.Near(shot, 20, 40, 0, 0, 255);
        PixelAssert.Near(shot, 40, 40, 255, 255, 255);
        PixelAssert.Near(shot, 5, 5, Background.R, Background.G, Background.B);

        // Chinese glyphs come from the fallback font, Latin ones from the first: both leave ink in their cells,
        // and nothing is drawn past the end of the text.
        var font = test.Window.Fonts.Regular.Get(24);
        // The width of the Chinese part alone gives the x where the Latin part begins, so each
        // font's ink can be counted in its own cells.
        var chinese = font.MeasureString("正在检查资源更新");
        var whole = font.MeasureString("正在检查资源更新 fps: 60");
        Assert.True(PixelAssert.BrightPixels(shot, 10, 100, (int)chinese.X, 30) > 200, "the Chinese characters are not drawn");
        Assert.True(PixelAssert.BrightPixels(shot, 10 + (int)chinese.X, 100, (int)(whole.X - chinese.X), 30) > 60, "the Latin characters are not drawn");
        // Starts two pixels past the measured end, to leave room for smoothed edges, and stops at
        // x 310: 12 + whole + (310 - 12 - whole).
        Assert.Equal(0, PixelAssert.BrightPixels(shot, 12 + (int)whole.X, 95, 310 - 12 - (int)whole.X, 40));
    }

    [Fact]
    public void ScreenshotFileHoldsTheSamePixelsAsTheBackBuffer()
    {
        // The folder has a fresh name and is not created here, so the file can be read back only
        // if taking the screenshot creates it.
        var path = Path.Combine(Path.GetTempPath(), $"desktop-shot-{Guid.NewGuid():N}", "frame.png");
        try
        {
            using var test = new TestWindow();
            test.Window.ClearColor = Color.Teal;
            test.Window.Drawing += w => w.Batch.AddRectangle(null, new RectangleF(100, 50, 20, 10), Color.Orange);
            // The request must come before the frame that is to be captured; the single frame run
            // next both fills LastScreenshot and writes the file.
            test.Window.RequestScreenshot(path);
            test.RunFrames(1);
            var shot = test.Window.LastScreenshot!;

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((320, 240), (image.Width, image.Height));
            // Exact equality, with no tolerance: PNG is lossless, so any difference would mean
            // changed channels, row order or alpha.
            Assert.Equal(shot.Rgba, image.Data);
            PixelAssert.Near(shot, 110, 55, Color.Orange.R, Color.Orange.G, Color.Orange.B);
            // The rectangle covers rows 50..59, so row 65 in the same column must show the clear
            // colour.
            PixelAssert.Near(shot, 110, 65, Color.Teal.R, Color.Teal.G, Color.Teal.B);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void ResizingChangesTheBackBufferAndWhatIsDrawnFollows()
    {
        using var test = new TestWindow();
        var sizes = new List<(int, int)>();
        test.Window.Resized += (w, h) => sizes.Add((w, h));
        // A rectangle anchored to the bottom right corner follows the new size.
        test.Window.Drawing += w => w.Batch.AddRectangle(null, new RectangleF(w.BackBufferWidth - 10, w.BackBufferHeight - 10, 10, 10), Color.White);
        // Draws a frame at the old size first, so the resize happens to a window that is already
        // in use.
        test.RunFrames(1);

        test.Window.Resize(400, 300);
        // The software renderer picks up the window's new drawable size at the first swap after the change.
        test.RunFrames(1);
        var shot = test.Capture();

        // The whole list is compared, so a second report of the same change, or one of the
        // starting size, fails the test.
        Assert.Equal([(400, 300)], sizes);
        Assert.Equal((400, 300), (shot.Width, shot.Height));
        PixelAssert.Near(shot, 395, 295, 255, 255, 255);
        // At the old size the rectangle covered 310..320 x 230..240, which includes this point;
        // black here shows that it moved and left nothing behind.
        PixelAssert.Near(shot, 315, 235, 0, 0, 0);
    }

    [Fact]
    public void FrameLimitClosesTheWindowAfterWritingTheLastFrame()
    {
        var path = Path.Combine(Path.GetTempPath(), $"desktop-last-{Guid.NewGuid():N}.png");
        try
        {
            var options = DesktopWindowOptions.Parse(["--width", "200", "--height", "100", "--screenshot", path, "--frames", "3"]);
            using var window = new DesktopWindow(options);
            // Stays at -1 if the event is never raised, which no real frame count can match.
            var drawnWhenCaptured = -1;
            window.ScreenshotTaken += _ => drawnWhenCaptured = window.FramesDrawn;
            // Returns only because of the limit of 3 frames; nothing else in the test closes the
            // window.
            window.Run();

            Assert.Equal(3, window.FramesDrawn);
            // The event comes after the last frame has been counted, so the saved picture is that
            // of frame 3.
            Assert.Equal(3, drawnWhenCaptured);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((200, 100), (image.Width, image.Height));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void NineSliceKeepsBordersAtTheirSizeAndStretchesTheMiddle()
    {
        using var test = new TestWindow();
        Texture2D? frame = null;
        test.Window.Drawing += w =>
        {
            frame ??= Framed(w.GraphicsDevice, size: 16, border: 4);
            // The border as a fraction of the texture: 4 of 16 texels is 0.25 on all four sides.
            var uvBorder = new Vector4(4 / 16f);
            // The 4 texel border is asked for at 8 pixels, so border size on screen is independent
            // of both the texture and the stretch.
            NineSlice.Add(w.Batch, frame, new RectangleF(20, 20, 200, 100), new RectangleF(0, 0, 1, 1), new Vector4(8), uvBorder, Color.White);
            NineSlice.Add(w.Batch, frame, new RectangleF(240, 20, 60, 60), new RectangleF(0, 0, 1, 1), new Vector4(8), uvBorder, Color.White, fillCenter: false);
        };
        var shot = test.Capture();
        frame?.Dispose();

        // Borders drawn 8 pixels wide on every side, whatever the stretch; the centre is the inner colour.
        foreach (var (x, y) in new[] { (22, 22), (120, 23), (217, 70), (120, 117), (23, 70) })
            PixelAssert.Near(shot, x, y, 255, 0, 0);
        // Plain stretching would make the borders a quarter of the frame, 50 pixels wide and 25
        // high, and turn (45, 45) and (195, 95) red.
        foreach (var (x, y) in new[] { (120, 70), (45, 45), (195, 95) })
            PixelAssert.Near(shot, x, y, 0, 255, 0);
        PixelAssert.Near(shot, 243, 50, 255, 0, 0);
        // Inside the hollow frame at 240..300 x 20..80 nothing is drawn, so the black clear colour
        // shows.
        PixelAssert.Near(shot, 270, 50, 0, 0, 0);
    }

    /// <summary>
    /// Builds a square texture with a red rim and a lime inside. With size 16 and border 4, texels
    /// 4..11 on both axes are lime.
    /// </summary>
    private static Texture2D Framed(GraphicsDevice device, int size, int border)
    {
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            pixels[y * size + x] = x < border || y < border || x >= size - border || y >= size - border ? Color.Red : Color.Lime;
        var texture = new Texture2D(device, size, size);
        texture.SetData(pixels);
        return texture;
    }

    private static Texture2D Quadrants(GraphicsDevice device)
    {
        // Large enough that filtering blends colours only along the seams between the quarters.
        const int size = 16;
        // Row by row from the top, so index y * size + x with y below 8 belongs to the upper
        // quarters, red and lime.
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            pixels[y * size + x] = (x < size / 2, y < size / 2) switch
            {
                (true, true) => Color.Red,
                (false, true) => Color.Lime,
                (true, false) => Color.Blue,
                _ => Color.White,
            };
        var texture = new Texture2D(device, size, size);
        texture.SetData(pixels);
        return texture;
    }
}
