namespace Engine.Desktop.Tests;

/// <summary>What cameras see, drawn in a real window and checked at known pixels (see <see cref="WorldScene"/>).</summary>
public sealed class WorldDrawingTests
{
    [Fact]
    public void SpritesKeepTheirTextureTheRightWayUpTheirTintAndTheirSortingOrder()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // Window pixels 10..110 x 70..170 around (60, 120).
        WorldScene.Sprite("Quarters", WorldScene.Quarters(16, Color.red, Color.green, Color.blue, Color.white), new Vector3(-1, 0, 0), 1f);
        // In front (higher order) in the middle, tinted yellow: 35..85 x 95..145.
        WorldScene.Sprite("Front", WorldScene.Plain(8, Color.white), new Vector3(-1, 0, 0), 0.5f, sortingOrder: 1).color = new Color(1, 1, 0, 1);
        // Behind (lower order), shifted right by 20 pixels: only its band 110..130 shows.
        WorldScene.Sprite("Behind", WorldScene.Plain(8, Color.magenta), new Vector3(-0.8f, 0, 0), 1f, sortingOrder: -1);

        var shot = test.Capture();

        PixelAssert.Near(shot, 20, 80, 0, 0, 255);
        PixelAssert.Near(shot, 100, 80, 255, 255, 255);
        PixelAssert.Near(shot, 20, 160, 255, 0, 0);
        PixelAssert.Near(shot, 100, 160, 0, 255, 0);
        PixelAssert.Near(shot, 60, 120, 255, 255, 0);
        PixelAssert.Near(shot, 120, 120, 255, 0, 255);
        PixelAssert.Near(shot, 140, 120, 0, 0, 0);
        PixelAssert.Near(shot, 5, 120, 0, 0, 0);
    }

    [Fact]
    public void ATextureIsUploadedOnceAndAgainOnlyWhenItsPixelsChange()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        var texture = WorldScene.Plain(4, Color.red);
        // Two sprites of one texture around window pixels (60, 120) and (260, 120).
        WorldScene.Sprite("Left", texture, new Vector3(-1, 0, 0), 0.5f);
        WorldScene.Sprite("Right", texture, new Vector3(1, 0, 0), 0.5f);
        test.RunFrames(2);
        Assert.Equal(1, test.Host.Render.Textures.Uploads);

        texture.SetPixels(Enumerable.Repeat(Color.green, 16).ToArray());
        texture.Apply();
        var shot = test.Capture();

        Assert.Equal(2, test.Host.Render.Textures.Uploads);
        PixelAssert.Near(shot, 60, 120, 0, 255, 0);
        PixelAssert.Near(shot, 260, 120, 0, 255, 0);
    }

    [Fact]
    public void LinesRunFromTheirStartToTheirEndWidthAndColour()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // Window pixels (180, 70) to (300, 70): 10 pixels wide and red at the start, 30 wide and blue at the end.
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPositions([new Vector3(0.2f, 0.5f, 0), new Vector3(1.4f, 0.5f, 0)]);
        line.startWidth = 0.1f;
        line.endWidth = 0.3f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        var shot = test.Capture();

        var start = shot[183, 70];
        Assert.True(start.R > 200 && start.B < 60, $"the start of the line is ({start.R}, {start.G}, {start.B}), not red");
        var end = shot[297, 70];
        Assert.True(end.B > 200 && end.R < 60, $"the end of the line is ({end.R}, {end.G}, {end.B}), not blue");
        PixelAssert.Near(shot, 183, 78, 0, 0, 0);
        Assert.True(shot[297, 82].B > 150, "the end of the line is not 30 pixels wide");
        PixelAssert.Near(shot, 176, 70, 0, 0, 0);
        PixelAssert.Near(shot, 304, 70, 0, 0, 0);
    }

    [Fact]
    public void MeshesShowTheirVertexColoursAndTextures()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // A quad over window pixels 180..240 x 170..230 with a colour per corner, and a textured one beside it.
        var coloured = new Mesh
        {
            vertices = [new(0.2f, -1.1f, 0), new(0.8f, -1.1f, 0), new(0.8f, -0.5f, 0), new(0.2f, -0.5f, 0)],
            colors = [Color.red, Color.red, Color.green, Color.green],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        var quad = new GameObject("Coloured");
        quad.AddComponent<MeshFilter>().sharedMesh = coloured;
        quad.AddComponent<MeshRenderer>();

        var textured = new Mesh
        {
            vertices = [new(-1.4f, -1.1f, 0), new(-0.8f, -1.1f, 0), new(-0.8f, -0.5f, 0), new(-1.4f, -0.5f, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        var material = new Material(Shader.Find("Sprites/Default")!) { mainTexture = WorldScene.Quarters(16, Color.red, Color.green, Color.blue, Color.white) };
        var picture = new GameObject("Textured");
        picture.AddComponent<MeshFilter>().sharedMesh = textured;
        picture.AddComponent<MeshRenderer>().sharedMaterial = material;

        var shot = test.Capture();

        // Red along the bottom edge, green along the top, blended between.
        var bottom = shot[210, 227];
        var top = shot[210, 173];
        var middle = shot[210, 200];
        Assert.True(bottom.R > 200 && bottom.G < 40, $"bottom ({bottom.R}, {bottom.G}, {bottom.B}) is not red");
        Assert.True(top.G > 200 && top.R < 40, $"top ({top.R}, {top.G}, {top.B}) is not green");
        Assert.True(middle.R is > 80 and < 180 && middle.G is > 80 and < 180, $"middle ({middle.R}, {middle.G}, {middle.B}) is not a blend");
        // Window pixels 20..80 x 170..230; the texture's lower left quarter at the lower left.
        PixelAssert.Near(shot, 30, 220, 255, 0, 0);
        PixelAssert.Near(shot, 70, 220, 0, 255, 0);
        PixelAssert.Near(shot, 30, 180, 0, 0, 255);
        PixelAssert.Near(shot, 70, 180, 255, 255, 255);
    }

    [Fact]
    public void TextInTheWorldIsPlacedAroundItsAnchor()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // One text pixel is a hundredth of a unit, so one window pixel; centred on window pixel (240, 200).
        var text = new GameObject("Label").AddComponent<TextMesh>();
        text.text = "正在 fps";
        text.fontSize = 30;
        text.characterSize = 0.1f;
        text.anchor = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.transform.position = new Vector3(0.8f, -0.8f, 0);

        var shot = test.Capture();

        var font = test.Host.Window.Fonts.Regular.Get(30);
        var size = font.MeasureString("正在 fps");
        var left = 240 - (int)(size.X / 2);
        var top = 200 - font.LineHeight / 2;
        Assert.True(PixelAssert.CountNear(shot, left, top, (int)size.X / 2, font.LineHeight, (255, 255, 255)) > 100, "the Chinese half is missing");
        Assert.True(PixelAssert.CountNear(shot, 240, top, (int)size.X / 2, font.LineHeight, (255, 255, 255)) > 60, "the Latin half is missing");
        Assert.Equal(0, PixelAssert.CountNear(shot, 0, 0, 320, top - 4, (255, 255, 255)));
        Assert.Equal(0, PixelAssert.CountNear(shot, 0, top, left - 4, font.LineHeight, (255, 255, 255)));
    }

    [Fact]
    public void EachCameraClearsAndDrawsInsideItsViewport()
    {
        using var test = new TestHost();
        var left = WorldScene.Camera();
        left.rect = new Rect(0, 0, 0.5f, 1);
        left.backgroundColor = new Color(0, 0, 0.5f, 0);
        var right = WorldScene.Camera();
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.backgroundColor = new Color(0.5f, 0, 0, 0);
        right.depth = 1;
        // At the world origin: each camera shows it in the middle of its own half.
        WorldScene.Sprite("Dot", WorldScene.Plain(4, Color.white), Vector3.zero, 0.2f);

        var shot = test.Capture();

        PixelAssert.Near(shot, 10, 10, 0, 0, 128, tolerance: 2);
        PixelAssert.Near(shot, 310, 10, 128, 0, 0, tolerance: 2);
        PixelAssert.Near(shot, 80, 120, 255, 255, 255);
        PixelAssert.Near(shot, 240, 120, 255, 255, 255);
        PixelAssert.Near(shot, 160, 120, 128, 0, 0, tolerance: 2);
    }

    [Fact]
    public void SpritesLetWhatIsBehindThroughExactlyWhereTheirTextureOrTintIsNotOpaque()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // A red band behind three sprites at window pixels 60, 160 and 260 (row 120).
        WorldScene.Sprite("Back", WorldScene.Plain(4, Color.red), Vector3.zero, 3f, sortingOrder: -1);
        WorldScene.Sprite("Opaque", WorldScene.Plain(4, Color.white), new Vector3(-1, 0, 0), 0.5f);
        var seeThrough = WorldScene.Plain(4, new Color(1, 1, 1, 0.5f));
        WorldScene.Sprite("HalfTexture", seeThrough, Vector3.zero, 0.5f);
        var changing = WorldScene.Plain(4, Color.white);
        WorldScene.Sprite("HalfTint", changing, new Vector3(1, 0, 0), 0.5f).color = new Color(1, 1, 1, 0.5f);

        var shot = test.Capture();
        PixelAssert.Near(shot, 60, 120, 255, 255, 255);
        PixelAssert.Near(shot, 160, 120, 255, 128, 128, tolerance: 2);
        PixelAssert.Near(shot, 260, 120, 255, 128, 128, tolerance: 2);

        // A texture that was opaque when first drawn and no longer is blends from its next upload.
        seeThrough.SetPixels(Enumerable.Repeat(Color.white, 16).ToArray());
        seeThrough.Apply();
        shot = test.Capture();
        PixelAssert.Near(shot, 160, 120, 255, 255, 255);
        seeThrough.SetPixels(Enumerable.Repeat(new Color(0, 0, 1, 0.5f), 16).ToArray());
        seeThrough.Apply();
        shot = test.Capture();
        PixelAssert.Near(shot, 160, 120, 128, 0, 128, tolerance: 2);
    }

    [Fact]
    public void TheWindowOutsideEveryCameraIsClearedEachFrame()
    {
        using var test = new TestHost();
        var camera = WorldScene.Camera();
        camera.backgroundColor = Color.blue;
        WorldScene.Sprite("Dot", WorldScene.Plain(4, Color.white), new Vector3(-0.8f, 0, 0), 0.2f);
        test.RunFrames(2);

        // Now the camera paints the left half only; what it painted before on the right must not stay (the window
        // clears when the frame's first pixels go in, which here is the camera's own clear).
        camera.rect = new Rect(0, 0, 0.5f, 1);
        var shot = test.Capture();

        PixelAssert.Near(shot, 10, 120, 0, 0, 255);
        PixelAssert.Near(shot, 310, 120, 0, 0, 0);
    }
}
