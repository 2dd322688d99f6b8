/*
 * Drives a vertical scroll list with a simulated mouse and checks what happens after the button is
 * let go: a flick glides on and stops, and content pulled past its edge returns. Both tests build
 * the list with MakeVerticalList and step one frame before pressing. Every press, move and release
 * steps a frame of its own, so the drag speed follows from the distance between moves.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UiTest
{
    // A 200 x 200 view (x 300..500, y 200..400) over a 200 x 1000 content hanging from the view's top.
    ScrollRect MakeVerticalList()
    {
        Image view = scene.AddImage("Scroll View", scene.canvas.transform, new Vector2(200f, 200f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        view.gameObject.AddComponent<RectMask2D>();
        Image content = scene.AddImage("Content", view.transform, new Vector2(200f, 1000f));
        // Anchor and pivot both sit at the top centre, so an anchored y of 0 shows the top of the
        // content and y grows as the content moves up, to 1000 - 200 = 800 at the bottom.
        content.rectTransform.anchorMin = content.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        content.rectTransform.pivot = new Vector2(0.5f, 1f);
        scroll.content = content.rectTransform;
        scroll.horizontal = false;
        return scroll;
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_and_comes_to_rest()
    {
        ScrollRect scroll = MakeVerticalList();
        scene.Frame();
        var start = new Vector2(400f, 250f);
        scene.Press(false, start);
        // Five moves of 20 pixels, one per frame of 1/60 s, make a steady upward drag.
        for (int i = 1; i <= 5; i++) scene.Move(false, start + new Vector2(0f, 20f * i));
        scene.Release(false, start + new Vector2(0f, 100f));
        float released = scroll.content!.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 0f, $"a flick upward leaves an upward speed, got {scroll.velocity}");

        // Waits for a speed of exactly zero; FramesUntil throws if that takes more than 600
        // frames.
        int frames = scene.FramesUntil(() => scroll.velocity == Vector2.zero, maxFrames: 600);
        float rest = scroll.content.anchoredPosition.y;
        Assert.True(frames > 1, "the content glides for a while");
        Assert.True(rest > released, $"the content moved on after the release ({released} -> {rest})");
        scene.Frames(10);
        // Exact equality is meant: once the speed is zero, ten more frames must not shift the
        // content at all.
        Assert.Equal(rest, scroll.content.anchoredPosition.y);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_edge_springs_back()
    {
        ScrollRect scroll = MakeVerticalList();
        scene.Frame();
        var start = new Vector2(400f, 300f);
        scene.Press(false, start);
        scene.Move(false, start + new Vector2(0f, -20f));
        scene.Move(false, start + new Vector2(0f, -100f));
        float pulled = scroll.content!.anchoredPosition.y;
        // Pulled 100 down past the top edge, the rubber band lets it go only part of the way.
        Assert.InRange(pulled, -100f, -1f);
        // InRange includes its bounds, so this rules out a pull of the full 100.
        Assert.True(pulled > -100f);
        scene.Release(false, start + new Vector2(0f, -100f));

        // Both conditions are needed, since a speed of zero alone could also be seen while the
        // content is still displaced.
        scene.FramesUntil(() => scroll.velocity == Vector2.zero && scroll.content.anchoredPosition.y > -0.5f, maxFrames: 300);
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 0);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
    }
}
