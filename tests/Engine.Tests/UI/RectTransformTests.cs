/*
 * Checks how anchors, pivot, anchored position and size delta become rectangles, how they hold up
 * under resizing and re-parenting, which factor the canvas scaler computes, and how a plain object
 * gains a rect transform from a UI component. The tests build their objects through the inherited
 * scene. Those that read screen rectangles step a frame first and compare the result in pixels
 * through AssertRect. Local and anchored positions are in UI units instead, so the canvas scale of
 * 2 does not show in them.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests() : UiTest(1600, 1200)
{
    // Reference 800 x 600 on a 1600 x 1200 screen: every UI unit is two pixels.
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 700f, 550f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 20f, 40f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f, 1380f, 980f, 200f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 20f, 40f, 1560f, 1120f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 1040f, 1600f, 160f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 100f, 400f, 500f, 200f, 200f)]
    public void Resolves_rectangles_under_a_scaled_canvas(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        RectTransform rt = scene.AddRect("Box", scene.canvas.transform);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        // The pivot is the point of the box that lands on the anchor plus the anchored position.
        // With anchors and pivot at 1 and an offset of -10, the top-right corner sits at (790,
        // 590) units, so a 100-unit box starts at (690, 490), which is pixel (1380, 980).
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.anchoredPosition = new Vector2(posX, posY);
        // Between spread anchors the size delta is added to the anchored span. With anchors 0 to
        // 1, (-20, -40) leaves 780 x 560 units centred on the canvas, hence 20, 40, 1560, 1120 in
        // pixels.
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        scene.Frame();

        AssertRect(new Rect(x, y, w, h), rt.GetScreenRect());
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_its_size()
    {
        // A panel stretched over the canvas with a 50-unit margin, a child pinned to its top-right corner.
        RectTransform panel = scene.AddRect("Panel", scene.canvas.transform);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.sizeDelta = new Vector2(-100f, -100f);
        RectTransform corner = scene.AddRect("Corner", panel);
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.pivot = Vector2.one;
        corner.sizeDelta = new Vector2(40f, 20f);
        scene.Frame();

        AssertRect(new Rect(100f, 100f, 1400f, 1000f), panel.GetScreenRect());
        // The panel's top-right corner is at pixel (1500, 1100); taking off the child's 80 x 40
        // pixels gives its origin.
        AssertRect(new Rect(1420f, 1060f, 80f, 40f), corner.GetScreenRect());

        // The screen shrinks to 800 x 600: the layout scales down and the corner stays in its corner.
        scene.SetScreen(800, 600);
        scene.Frame();
        AssertRect(new Rect(50f, 50f, 700f, 500f), panel.GetScreenRect());
        AssertRect(new Rect(710f, 530f, 40f, 20f), corner.GetScreenRect());
        // A resize moves the screen rectangle only; the offset from the anchor must stay as it was
        // set.
        Assert.Equal(Vector2.zero, corner.anchoredPosition);
    }

    [Fact]
    public void Local_position_and_anchored_position_stay_consistent()
    {
        RectTransform parent = scene.AddRect("Parent", scene.canvas.transform);
        parent.sizeDelta = new Vector2(200f, 100f);
        RectTransform child = scene.AddRect("Child", parent);
        child.anchorMin = child.anchorMax = Vector2.zero; // the parent's lower-left corner, (-100, -50) from its pivot

        child.anchoredPosition = new Vector2(10f, 5f);
        // Anchor point plus anchored position: (-100, -50) + (10, 5).
        Assert.Equal(new Vector3(-90f, -45f, 0f), child.localPosition);

        child.localPosition = new Vector3(0f, 0f, 3f);
        // The same sum solved the other way: (0, 0) - (-100, -50). Depth has no anchor, so z
        // passes through unchanged.
        Assert.Equal(new Vector2(100f, 50f), child.anchoredPosition);
        Assert.Equal(3f, child.anchoredPosition3D.z);

        // Re-parenting without keeping the world position keeps the anchored position, not the local one.
        RectTransform other = scene.AddRect("Other", scene.canvas.transform);
        other.sizeDelta = new Vector2(400f, 400f);
        child.SetParent(other, false);
        // No frame is stepped in this test, so the layout is refreshed by hand before the
        // positions are read.
        child.RefreshLayout();
        Assert.Equal(new Vector2(100f, 50f), child.anchoredPosition);
        // The new parent's lower-left corner is (-200, -200) from its pivot, and adding the kept
        // (100, 50) gives (-100, -150).
        Assert.Equal(new Vector3(-100f, -150f, 3f), child.localPosition);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 1.2247449f)]
    public void Scaler_matches_width_height_or_a_blend(float match, float expected)
    {
        // 800 x 900 against 800 x 600: the width matches at 1, the height at 1.5; half-way blends in log space.
        var scaler = scene.canvas.GetComponent<CanvasScaler>()!;
        scaler.matchWidthOrHeight = match;
        // The size is passed in, so the scene's own screen plays no part. Half-way gives the
        // square root of 1 x 1.5, about 1.2247; a plain average would give 1.25 and fail at four
        // decimals.
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(800f, 900f)), 4);
    }

    /// <summary>
    /// Compares field by field to three decimals, which absorbs float rounding from the scaling and
    /// names the field that differs.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
    public static TheoryData<Type> UiComponents => new() { typeof(Text), typeof(Image), typeof(Button), typeof(ScrollRect), typeof(RectMask2D), typeof(Canvas) };

    [Theory]
    [MemberData(nameof(UiComponents))]
    public void A_ui_component_gives_a_plain_object_a_rect_transform_in_the_same_place(Type component)
    {
        var go = new GameObject("Label");
        go.transform.SetParent(scene.canvas.transform, false);
        go.transform.localPosition = new Vector3(5f, 6f, 0f);
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform, false);
        // Kept from before the component is added, because go.transform returns the replacement
        // afterwards.
        Transform plain = go.transform;

        go.AddComponent(component);

        // IsType demands exactly RectTransform. The checks after it show that parent, local
        // position and children were carried over to the new transform and that the old one was
        // destroyed.
        var rect = Assert.IsType<RectTransform>(go.transform);
        Assert.Same(scene.canvas.transform, rect.parent);
        Assert.Equal(new Vector3(5f, 6f, 0f), rect.localPosition);
        Assert.Same(rect, child.transform.parent);
        Assert.True(plain.IsDestroyed);
        // Its next component finds the rect transform there already.
        go.AddComponent<Image>();
        Assert.Same(rect, go.transform);
    }

}
