/*
 * Builds small UI scenes in a TestHost, runs frames and checks the result by its pixels or by how
 * many text lines were measured. The host is created first in each test, since scene objects are
 * made without naming the runtime that will draw them. Rect places elements in UI coordinates,
 * which start at the lower left and grow upwards, while screenshots count rows from the top. An
 * element at y with height h in a canvas-level rectangle therefore begins at window row 240 - (y +
 * h). Private components supply a custom mesh and immediate-mode labels.
 */
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The engine's UI drawn in a real window (320 x 240, one UI unit per pixel), checked pixel by pixel.</summary>
public sealed class UiDrawingTests
{
    /// <summary>
    /// Creates an element whose lower left corner lies at min, measured from the lower left corner
    /// of its parent. For example, min (10, 150) and size (80, 80) on the canvas give window rows
    /// 240 - 230 = 10 to 90.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        // With both anchors on one point, sizeDelta is the full size rather than a difference from
        // the parent's size; the zero pivot makes anchoredPosition the lower left corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = min;
        rt.sizeDelta = size;
        return rt;
    }

    private static Transform Canvas() => new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;

    [Fact]
    public void ImagesTextAndMasksLandInTheirRectangles()
    {
        using var test = new TestHost();
        var canvas = Canvas();
        // Window pixels (top-left origin) of the panel: x 60..260, y 70..170.
        var panel = Rect("Panel", canvas, new Vector2(60, 70), new Vector2(200, 100));
        panel.gameObject.AddComponent<Image>().color = Color.blue;
        // Cuts the panel's children to its rectangle. Without it the bar, which runs from x -40 to
        // 360, would cross the whole window.
        panel.gameObject.AddComponent<RectMask2D>();
        // A bar wider than the window, inside the mask: rows 150..160, cut at the panel's sides.
        Rect("Bar", panel, new Vector2(-100, 10), new Vector2(400, 10)).gameObject.AddComponent<Image>().color = Color.red;
        var label = Rect("Label", panel, new Vector2(0, 40), new Vector2(200, 60)).gameObject.AddComponent<Text>();
        label.text = "正在检查资源更新";
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;

        var shot = test.Capture();

        // Inside the label's rectangle but off its ink, so the panel's blue has to show through
        // the text element.
        PixelAssert.Near(shot, 100, 80, 0, 0, 255);
        // The next four points lie 5 pixels to either side of the panel's edges at x 60 and 260,
        // in the bar's rows: red just inside, black just outside.
        PixelAssert.Near(shot, 65, 155, 255, 0, 0);
        PixelAssert.Near(shot, 255, 155, 255, 0, 0);
        PixelAssert.Near(shot, 55, 155, 0, 0, 0);
        PixelAssert.Near(shot, 265, 155, 0, 0, 0);
        PixelAssert.Near(shot, 160, 165, 0, 0, 255);

        // The label is centred in its rectangle (rows 70..130): white ink around the middle, none at its edges.
        var font = test.Host.Window.Fonts.Regular.Get(20);
        var width = (int)font.MeasureString("正在检查资源更新").X;
        // 160 is the middle of the panel (60..260), so centred text begins half its width to the
        // left of it.
        var left = 160 - width / 2;
        // 24 rows from 88 lie evenly about row 100, the middle of the label's rows 70..130.
        Assert.True(PixelAssert.CountNear(shot, left, 88, width, 24, (255, 255, 255)) > 150, "the label is not drawn in the middle of its box");
        // The strip from the panel's left edge to two pixels before the text; the gap allows for
        // smoothed glyph edges.
        Assert.Equal(0, PixelAssert.CountNear(shot, 60, 70, left - 62, 60, (255, 255, 255)));
        // Rows 70..83, above the centred line: ink here would mean the text sits at the top
        // instead of the middle.
        Assert.Equal(0, PixelAssert.CountNear(shot, 60, 70, 200, 14, (255, 255, 255)));
    }

    [Fact]
    public void SpritesShowTheRightWayUpSlicedOnesKeepTheirBordersAndRawImagesShowTheirPart()
    {
        using var test = new TestHost();
        var canvas = Canvas();
        // The colours go lower left, lower right, upper left, upper right, as the checks on the
        // simple image below confirm.
        var quarters = WorldScene.Quarters(16, Color.red, Color.green, Color.blue, Color.white);
        // Without point filtering, the enlarged quarters would blend at their seams, and the raw
        // images, whose parts end on a seam, would pick up neighbouring colours at their edges.
        quarters.filterMode = FilterMode.Point;
        // Simple: window pixels 10..90 x 10..90.
        Rect("Simple", canvas, new Vector2(10, 150), new Vector2(80, 80)).gameObject.AddComponent<Image>().sprite =
            Sprite.Create(quarters, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        // Sliced: a 16 pixel frame with 4 pixel red borders, stretched over 100..300 x 10..110.
        var framed = Framed(16, 4);
        var sliced = Rect("Sliced", canvas, new Vector2(100, 130), new Vector2(200, 100)).gameObject.AddComponent<Image>();
        // The last argument is the border in texture pixels. It only takes effect together with
        // the Sliced type set next.
        sliced.sprite = Sprite.Create(framed, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(4, 4, 4, 4));
        sliced.type = Image.Type.Sliced;
        // Raw images of one quarter each: 10..50 x 150..190 the lower left (red), 60..100 x 150..190 the upper right (white).
        var lowerLeft = Rect("LowerLeft", canvas, new Vector2(10, 50), new Vector2(40, 40)).gameObject.AddComponent<RawImage>();
        lowerLeft.texture = quarters;
        // The rectangle is in fractions of the texture measured from its lower left corner, so the
        // lower half of both axes selects the red quarter.
        lowerLeft.uvRect = new Rect(0, 0, 0.5f, 0.5f);
        var upperRight = Rect("UpperRight", canvas, new Vector2(60, 50), new Vector2(40, 40)).gameObject.AddComponent<RawImage>();
        upperRight.texture = quarters;
        upperRight.uvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        var shot = test.Capture();

        // Blue and white on top show that the texture's first row is drawn at the bottom; an
        // upside-down image would put red here.
        PixelAssert.Near(shot, 20, 20, 0, 0, 255);
        PixelAssert.Near(shot, 80, 20, 255, 255, 255);
        PixelAssert.Near(shot, 20, 80, 255, 0, 0);
        PixelAssert.Near(shot, 80, 80, 0, 255, 0);

        foreach (var (x, y) in new[] { (102, 12), (200, 12), (297, 60), (200, 107), (102, 60) })
            PixelAssert.Near(shot, x, y, 255, 0, 0);
        // (106, 16) and (293, 103) lie just inside the 4 pixel border. If the borders stretched
        // with the image they would be 50 wide and 25 high, and both points would be red.
        foreach (var (x, y) in new[] { (106, 16), (200, 60), (293, 103) })
            PixelAssert.Near(shot, x, y, 0, 255, 0);

        PixelAssert.Near(shot, 15, 155, 255, 0, 0);
        // Samples near opposite corners show that the whole image is filled by the one quarter,
        // not just part of it.
        PixelAssert.Near(shot, 45, 185, 255, 0, 0);
        PixelAssert.Near(shot, 65, 155, 255, 255, 255);
        PixelAssert.Near(shot, 95, 185, 255, 255, 255);
    }

    /// <summary>
    /// Builds a square texture with a red rim of the given width and a green inside; size 16 and
    /// border 4 leave 8 x 8 green pixels.
    /// </summary>
    private static Texture2D Framed(int size, int border)
    {
        var texture = new Texture2D(size, size) { filterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            texture.SetPixel(x, y, x < border || y < border || x >= size - border || y >= size - border ? Color.red : Color.green);
        // SetPixel changes only the pixels held in memory; Apply makes them available for drawing.
        texture.Apply();
        return texture;
    }

    [Theory]
    [InlineData(0, true, 265, 215)]   // from the bottom, clockwise: the lower left quarter
    [InlineData(0, false, 295, 215)]  // from the bottom, anticlockwise: the lower right quarter
    [InlineData(2, true, 295, 185)]   // from the top, clockwise: the upper right quarter
    public void ARadialFillShowsItsWedge(int origin, bool clockwise, int filledX, int filledY)
    {
        using var test = new TestHost();
        // Window pixels 250..310 x 170..230, centre (280, 200).
        var image = Rect("Pie", Canvas(), new Vector2(250, 10), new Vector2(60, 60)).gameObject.AddComponent<Image>();
        image.color = Color.green;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        // A quarter of a full turn starting at the middle of a side fills exactly one quarter of
        // the square, so one sample per quarter is enough to tell the wedges apart.
        image.fillAmount = 0.25f;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;

        var shot = test.Capture();

        // The middles of the four quarters, 15 pixels from the centre on both axes. The three that
        // are not expected must be black, which catches a fill that is too large as well as one
        // that turns the wrong way.
        foreach (var (x, y) in new[] { (265, 185), (295, 185), (265, 215), (295, 215) })
        {
            if ((x, y) == (filledX, filledY)) PixelAssert.Near(shot, x, y, 0, 255, 0);
            else PixelAssert.Near(shot, x, y, 0, 0, 0);
        }
    }

    [Fact]
    public void GuiLabelsDrawInTheirColourAtTheirPlaceAndFollowTheAutomaticLayout()
    {
        using var test = new TestHost();
        new GameObject("Hud").AddComponent<Hud>();
        var shot = test.Capture();

        // "fps: 60" in green in the box at (50, 32); the layout labels below each other from the top left, in red.
        // Small text is thin and smoothed: count the pixels that are mostly the label's colour.
        Assert.True(PixelAssert.CountNear(shot, 50, 32, 128, 48, (0, 255, 0), tolerance: 100) > 20, "the green label is missing");
        // No green above the box at y 32, so the label did not land at the window's top.
        Assert.Equal(0, PixelAssert.CountNear(shot, 0, 0, 320, 30, (0, 255, 0), tolerance: 100));
        Assert.True(PixelAssert.CountNear(shot, 0, 100, 160, 16, (255, 0, 0), tolerance: 100) > 20, "the first layout label is missing");
        // The second band starts at row 118, below the first, so two labels drawn on top of each
        // other would leave it empty.
        Assert.True(PixelAssert.CountNear(shot, 0, 118, 160, 16, (255, 0, 0), tolerance: 100) > 20, "the second layout label is missing");
    }

    [Fact]
    public void UiMeshesDrawTheirTrianglesInsideTheirMask()
    {
        using var test = new TestHost();
        var canvas = Canvas();
        // The mask covers window pixels 0..160 x 0..240; the triangle spans the whole window's lower half.
        var mask = Rect("Mask", canvas, new Vector2(0, 0), new Vector2(160, 240));
        // Only the mask is narrower than the mesh: the triangle is 320 wide and must be cut at x
        // 160.
        mask.gameObject.AddComponent<RectMask2D>();
        Rect("Mesh", mask, Vector2.zero, new Vector2(320, 120)).gameObject.AddComponent<TriangleGraphic>();

        var shot = test.Capture();

        // Corners at (0, 240) red, (320, 240) green, (160, 120) blue (window pixels, top-left origin).
        var nearRed = shot[20, 235];
        // The point is 5 units above the bottom edge, which gives weights of about 0.92 red, 0.04
        // green and 0.04 blue, or a red of roughly 234.
        Assert.True(nearRed.R > 180 && nearRed.G < 60, $"({nearRed.R}, {nearRed.G}, {nearRed.B}) near the red corner");
        var middle = shot[150, 200];
        // At 40 units up, blue weighs 40 / 120, about 85 of 255, and red about 93; a flat colour
        // from a single corner would fail one of the two limits.
        Assert.True(middle.B > 40 && middle.R > 40, $"({middle.R}, {middle.G}, {middle.B}) inside the triangle is not a blend");
        // 90 units up the triangle only spans x 120..200, so this point is inside the mask but
        // outside the triangle.
        PixelAssert.Near(shot, 20, 150, 0, 0, 0);
        // Cut by the mask: nothing right of x 160.
        Assert.Equal(0, PixelAssert.BrightPixels(shot, 162, 120, 158, 120, threshold: 10));
    }

    private sealed class TriangleGraphic : Graphic
    {
        /// <summary>
        /// Emits one triangle with a colour per corner. Passing on context.clip is what carries the
        /// parent's mask to the mesh, so the test depends on it.
        /// </summary>
        protected override void Populate(List<UIDrawItem> items, DrawContext context) => items.Add(new UIMeshItem
        {
            rect = context.screenRect,
            clip = context.clip,
            color = context.color,
            vertices = [new Vector2(0, 0), new Vector2(320, 0), new Vector2(160, 120)],
            colors = [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255)],
            triangles = [0, 1, 2],
        });
    }

    private sealed class Hud : Behaviour
    {
        /// <summary>
        /// Draws one label at a fixed place and two by automatic layout. GUI.color applies to the
        /// labels that follow it, so it is set before each group and put back to white at the end.
        /// </summary>
        protected override void OnGUI()
        {
            GUI.color = Color.green;
            GUI.Label(new Rect(50, 32, 128, 48), "fps: 60");
            GUI.color = Color.red;
            // Moves the automatic labels down to about row 96, clear of the fixed box, which ends
            // at row 32 + 48 = 80.
            GUILayout.Space(96);
            GUILayout.Label("error one");
            GUILayout.Label("error two");
            GUI.color = Color.white;
        }
    }

    /// <summary>
    /// The number is how many further lines are measured after the change. Only the changed element
    /// counts, line by line, so the world text that becomes two lines adds 2.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("the label's text", 1)]
    [InlineData("the label's size", 1)]
    [InlineData("the world text's text", 2)]
    [InlineData("the world text's size", 1)]
    public void Still_text_is_measured_once_and_again_only_when_its_text_or_size_changes(string change, int linesMeasured)
    {
        using var test = new TestHost();
        WorldScene.Camera();
        var label = Rect("Label", Canvas(), new Vector2(0, 0), new Vector2(200, 60)).gameObject.AddComponent<Text>();
        label.text = "正在检查资源更新";
        var score = new GameObject("Score").AddComponent<TextMesh>();
        score.text = "score";
        score.fontSize = 20;
        score.characterSize = 0.1f;
        test.RunFrames(2);
        // One line for the label and one for the score. Two frames have run, so a total of 2 also
        // shows that the second frame measured nothing.
        Assert.Equal(2, test.Host.Render.TextLinesMeasured);

        // The case "nothing" matches no branch and leaves the scene as it is, so its total must
        // remain 2.
        switch (change)
        {
            case "the label's text": label.text = "资源更新"; break;
            case "the label's size": label.fontSize = 18; break;
            case "the world text's text": score.text = "high\nscore"; break;
            case "the world text's size": score.fontSize = 24; break;
        }
        test.RunFrames(2);

        Assert.Equal(2 + linesMeasured, test.Host.Render.TextLinesMeasured);
    }

    private sealed class StatusLine : Behaviour
    {
        /// <summary>
        /// Read anew on each OnGUI call, so the test can change the label between frames by
        /// assigning it.
        /// </summary>
        public string text = "connecting";

        protected override void OnGUI() => GUILayout.Label(text);
    }

    [Fact]
    public void An_immediate_mode_label_is_measured_for_layout_once_and_again_only_when_its_text_changes()
    {
        using var test = new TestHost();
        // Taken after the host exists, as it is the measurer then in use; IsType also returns it
        // under its own type, which gives access to the counter.
        var measurer = Assert.IsType<Fonts.FontTextMeasurer>(TextMeasure.current);
        var status = new GameObject("Status").AddComponent<StatusLine>();
        test.RunFrames(3);
        // The label is laid out anew in all three frames, yet its width is measured once, so the
        // result must be kept between frames.
        Assert.Equal(1, measurer.LinesMeasured);

        status.text = "connected";
        test.RunFrames(3);

        Assert.Equal(2, measurer.LinesMeasured);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_mask_shows_children_only_where_its_image_is_opaque(bool showMaskGraphic)
    {
        using var test = new TestHost();
        var canvas = Canvas();
        // A 16 x 16 shape whose upper-left quarter is transparent, stretched over window pixels x 60..160, y 70..170.
        var shape = WorldScene.Quarters(16, Color.green, Color.green, Color.clear, Color.green);
        var mask = Rect("Mask", canvas, new Vector2(60, 70), new Vector2(100, 100));
        mask.gameObject.AddComponent<Image>().sprite = Sprite.Create(shape, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        // The expected pixels are the same with the mask's own green image shown or hidden,
        // because the red picture covers the whole of it.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = showMaskGraphic;
        // A red picture wider and taller than the mask.
        Rect("Picture", mask, new Vector2(-50, -50), new Vector2(200, 200)).gameObject.AddComponent<Image>().color = Color.red;
        // Beside the mask, unmasked: blue.
        Rect("Free", canvas, new Vector2(200, 70), new Vector2(40, 40)).gameObject.AddComponent<Image>().color = Color.blue;

        var shot = test.Capture();

        // Three opaque quarters let the picture through. It covers x 10..210 and y 20..220, so the
        // black points checked after these would be red without the mask.
        PixelAssert.Near(shot, 140, 150, 255, 0, 0);
        PixelAssert.Near(shot, 80, 150, 255, 0, 0);
        PixelAssert.Near(shot, 140, 90, 255, 0, 0);
        PixelAssert.Near(shot, 80, 90, 0, 0, 0);   // the transparent quarter
        PixelAssert.Near(shot, 40, 120, 0, 0, 0);  // outside the mask
        PixelAssert.Near(shot, 170, 120, 0, 0, 0);
        // Blue here shows that masking ends with the mask's children and does not affect a sibling
        // drawn after it.
        PixelAssert.Near(shot, 220, 150, 0, 0, 255);
    }
}
