using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests : UiTest
{
    [Fact]
    public void Lists_hits_topmost_first_across_canvases_and_skips_non_targets()
    {
        // Two canvases; the second one (created later) has the lower sorting order, so the first draws on top.
        Canvas top = scene.canvas;
        top.sortingOrder = 5;
        Canvas below = scene.AddCanvas("Below", sortingOrder: 1);

        Image back = scene.AddImage("Back", below.transform, new Vector2(300f, 300f));
        Image front = scene.AddImage("Front", below.transform, new Vector2(200f, 200f));
        Image overlay = scene.AddImage("Overlay", top.transform, new Vector2(100f, 100f));
        Image ghost = scene.AddImage("Ghost", top.transform, new Vector2(400f, 400f));
        ghost.raycastTarget = false;
        Image label = scene.AddImage("Label", overlay.transform, new Vector2(50f, 50f));
        scene.Frame();

        Assert.Equal(["Label", "Overlay", "Front", "Back"], scene.RaycastNames(new Vector2(400f, 300f)));
        // Outside the overlay only the lower canvas is hit; outside everything nothing is.
        Assert.Equal(["Front", "Back"], scene.RaycastNames(new Vector2(480f, 300f)));
        Assert.Empty(scene.RaycastNames(new Vector2(10f, 10f)));

        // Equal sorting orders fall back to hierarchy order: the later canvas is on top.
        below.sortingOrder = 5;
        Assert.Equal(["Front", "Back", "Label", "Overlay"], scene.RaycastNames(new Vector2(400f, 300f)));

        // Inactive objects and rect masks hide what is below or outside them.
        front.gameObject.SetActive(false);
        back.gameObject.AddComponent<RectMask2D>();
        label.rectTransform.SetParent(back.transform, false);
        label.rectTransform.anchoredPosition = new Vector2(170f, 0f); // half outside Back's mask
        scene.Frame();
        Assert.Equal(["Back", "Overlay"], scene.RaycastNames(new Vector2(400f, 300f)));
        Assert.Equal(["Label", "Back"], scene.RaycastNames(new Vector2(547f, 300f)));
        Assert.Empty(scene.RaycastNames(new Vector2(560f, 300f)));
    }
}
