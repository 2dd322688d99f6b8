/*
 * Checks the list of draw items that a frame produces from canvases, images, text and immediate
 * GUI calls. Each test builds objects in the scene, runs one frame, and then reads the items by
 * index, because their place in the list is the draw order and so decides what lies on top.
 * Expected rectangles are in screen pixels from the lower left corner.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasDrawTests : UiTest
{
    sealed class Hud : Behaviour
    {
        protected override void OnGUI() => GUI.Label(new Rect(0f, 0f, 100f, 20f), "hud");
    }

    [Fact]
    public void Canvases_hand_their_items_to_the_backend_in_draw_order_with_clipping()
    {
        Canvas back = scene.AddCanvas("Back", sortingOrder: -1);
        Image panel = scene.AddImage("Panel", scene.canvas.transform, new Vector2(200f, 100f));
        panel.color = Color.blue;
        // The mask hands its own rectangle to its children as their clip, which the title and wide
        // items carry below; their own rectangles stay uncut.
        panel.gameObject.AddComponent<RectMask2D>();
        Text title = scene.AddText("Title", panel.transform);
        title.text = "你好 hello";
        title.fontSize = 20;
        title.alignment = TextAnchor.MiddleCenter;
        Image wide = scene.AddImage("Wide", panel.transform, new Vector2(400f, 20f));
        Image hidden = scene.AddImage("Hidden", panel.transform, new Vector2(10f, 10f));
        // A fully transparent image yields no item, so six drawable things are set up here but
        // five items are expected.
        hidden.color = Color.clear;
        Image ground = scene.AddImage("Ground", back.transform, new Vector2(800f, 600f));
        new GameObject("Hud").AddComponent<Hud>();

        scene.Frame();
        List<DrawItem> items = scene.DrawnItems();

        // The lower sorting order first, then the panel, its children in order, and the GUI last.
        Assert.Equal(5, items.Count);
        var groundItem = Assert.IsType<UIImageItem>(items[0]);
        Assert.Equal(new Rect(0f, 0f, 800f, 600f), groundItem.rect);
        var panelItem = Assert.IsType<UIImageItem>(items[1]);
        Assert.Equal(new Rect(300f, 250f, 200f, 100f), panelItem.rect);
        Assert.Equal(Color.blue, panelItem.color);
        var titleItem = Assert.IsType<UITextItem>(items[2]);
        Assert.Equal("你好 hello", titleItem.text);
        Assert.Equal(TextAnchor.MiddleCenter, titleItem.alignment);
        Assert.Equal(new Rect(300f, 250f, 200f, 100f), titleItem.clip);
        var wideItem = Assert.IsType<UIImageItem>(items[3]);
        // Centred at x = 400, the image runs from 200 to 600, and its clip leaves 300 to 500 to be
        // seen.
        Assert.Equal(new Rect(200f, 290f, 400f, 20f), wideItem.rect);
        Assert.Equal(new Rect(300f, 250f, 200f, 100f), wideItem.clip);
        // The GUI's rectangle from the top left becomes one from the lower left like the others.
        var hud = Assert.IsType<UITextItem>(items[4]);
        Assert.Equal("hud", hud.text);
        // The y value is 600 - 0 - 20 = 580: screen height less the top offset and the label's
        // height.
        Assert.Equal(new Rect(0f, 580f, 100f, 20f), hud.rect);
    }

    [Fact]
    public void Text_size_grows_with_the_canvas_scale_and_filled_images_are_cut()
    {
        // Twice 800 x 600 both ways gives a scale of 2, so size 14 becomes 28 and the 100 x 10 bar
        // becomes 200 x 20 pixels.
        scene.SetScreen(1600, 1200);
        Text label = scene.AddText("Label", scene.canvas.transform);
        label.text = "x";
        label.fontSize = 14;
        Image bar = scene.AddImage("Bar", scene.canvas.transform, new Vector2(100f, 10f));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.25f;

        scene.Frame();
        List<DrawItem> items = scene.DrawnItems();

        Assert.Equal(28, Assert.IsType<UITextItem>(items[0]).fontSize);
        var barItem = Assert.IsType<UIImageItem>(items[1]);
        // The whole bar would run from 700 to 900. A quarter of it keeps the left 50 pixels, and
        // uv is cut to the same share so the picture is not squeezed.
        Assert.Equal(new Rect(700f, 590f, 50f, 20f), barItem.rect);
        Assert.Equal(new Rect(0f, 0f, 0.25f, 1f), barItem.uv);
    }
}
