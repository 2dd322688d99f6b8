/*
 * Checks that a UI tree keeps its settings when written to JSON and read back. Each test builds a
 * panel, writes it with TemplateWriter, destroys the original, reads the text with TemplateReader
 * and instantiates the result under the canvas. A frame then runs so that layout can settle before
 * the copy is inspected. Expected values are those set on the original plus a few that layout
 * derives from them, such as the slider's fill and the row's width.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UiTemplateTests : UiTest
{
    public sealed class ScoreCounter : Behaviour
    {
        /// <summary>
        /// A running sum of the amounts passed in, not a count of calls: one click with the
        /// argument 5 makes it 5.
        /// </summary>
        public int clicks;
        public void Add(int amount) => clicks += amount;
    }

    [Fact]
    public void Widgets_and_persistent_listeners_survive_a_template_round_trip()
    {
        // The panel as a template would hold it: a button whose click adds 5 to a counter elsewhere in the tree,
        // and a slider with its range, value and fill.
        RectTransform panel = scene.AddRect("Panel", scene.canvas.transform);
        panel.sizeDelta = new Vector2(400f, 300f);
        var counter = scene.AddRect("Score", panel).gameObject.AddComponent<ScoreCounter>();
        Image buttonImage = scene.AddImage("Ok", panel, new Vector2(100f, 40f));
        var button = buttonImage.gameObject.AddComponent<Button>();
        // The listener points at a sibling of the button, so the round trip has to restore a
        // reference between two objects in the tree.
        button.onClick.AddPersistentListener(new PersistentListener("Score", nameof(ScoreCounter), nameof(ScoreCounter.Add), "5") { target = counter.gameObject });
        Image track = scene.AddImage("Volume", panel, new Vector2(200f, 20f));
        track.rectTransform.anchoredPosition = new Vector2(0f, -100f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = scene.AddImage("Fill", scene.AddStretched("Fill Area", track.transform), Vector2.zero).rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        // Set after the range, so that 30 already lies within the bounds when it is assigned.
        slider.value = 30f;
        string json = TemplateWriter.Write(panel.gameObject);
        // With the original gone, the copy cannot lean on it, and the click below can only reach
        // the copy's button.
        EngineObject.DestroyImmediate(panel.gameObject);

        GameObject template = TemplateReader.Read(json, null);
        GameObject copy = EngineObject.Instantiate(template, scene.canvas.transform);
        scene.Frame();

        var copySlider = copy.transform.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal((0f, 100f, true, 30f), (copySlider.minValue, copySlider.maxValue, copySlider.wholeNumbers, copySlider.value));
        // The fill's right anchor is the value's share of the range: (30 - 0) / 100.
        Assert.Equal(0.3f, copySlider.fillRect!.anchorMax.x, 4);
        Assert.Equal(new Vector2(0f, -100f), copySlider.rectTransform.anchoredPosition);

        // The button is centred in the panel and the panel on the screen, so this hits its middle;
        // the slider lies 100 units lower.
        scene.Click(new Vector2(400f, 300f));
        Assert.Equal(5, copy.transform.Find("Score")!.GetComponent<ScoreCounter>()!.clicks);
        // The destroyed counter's field can still be read, and zero shows that the restored
        // listener no longer refers to it.
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void Layout_groups_canvas_groups_effects_and_masks_survive_a_template_round_trip()
    {
        RectTransform panel = scene.AddRect("Panel", scene.canvas.transform);
        panel.sizeDelta = new Vector2(400f, 300f);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        (group.alpha, group.blocksRaycasts) = (0.5f, false);
        var row = scene.AddImage("Row", panel, new Vector2(300, 50)).rectTransform;
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        (layout.padding, layout.spacing, layout.childAlignment) = (new RectOffset(4, 6, 2, 2), 3, TextAnchor.MiddleCenter);
        var grid = scene.AddImage("Grid", panel, new Vector2(200, 200)).gameObject.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.constraint, grid.constraintCount) = (new Vector2(30, 20), GridLayoutGroup.Constraint.FixedColumnCount, 3);
        var badge = scene.AddImage("Badge", panel, new Vector2(20, 20));
        badge.gameObject.AddComponent<Outline>().effectDistance = new Vector2(3, -3);
        // The badge carries an outline and a mask together, so both must come back on the same
        // object.
        badge.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var element = scene.AddImage("Cell", row, new Vector2(10, 10)).gameObject.AddComponent<LayoutElement>();
        (element.preferredWidth, element.flexibleHeight) = (42, 1);
        // The fitter replaces the row's width of 300 with the width its layout group asks for,
        // which makes the final width depend on several restored components at once.
        row.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        string json = TemplateWriter.Write(panel.gameObject);
        EngineObject.DestroyImmediate(panel.gameObject);

        GameObject copy = EngineObject.Instantiate(TemplateReader.Read(json, null), scene.canvas.transform);
        scene.Frame();

        var copyGroup = copy.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.5f, false), (copyGroup.alpha, copyGroup.blocksRaycasts));
        var copyRow = copy.transform.Find("Row")!.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal((4, 6, 3f, TextAnchor.MiddleCenter), (copyRow.padding.left, copyRow.padding.right, copyRow.spacing, copyRow.childAlignment));
        // Left padding, the cell's preferred width and right padding add up to 52. The spacing of
        // 3 adds nothing with a single child, and the cell's own width of 10 is overruled by its
        // layout element.
        Assert.Equal(4 + 42 + 6, ((RectTransform)copyRow.transform).rect.width, 3);
        var copyGrid = copy.transform.Find("Grid")!.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(30, 20), GridLayoutGroup.Constraint.FixedColumnCount, 3), (copyGrid.cellSize, copyGrid.constraint, copyGrid.constraintCount));
        var copyBadge = copy.transform.Find("Badge")!;
        Assert.Equal(new Vector2(3, -3), copyBadge.GetComponent<Outline>()!.effectDistance);
        Assert.False(copyBadge.GetComponent<Mask>()!.showMaskGraphic);
        // The cell sits one level deeper, so it is looked up by a path through its parent.
        Assert.Equal(42f, copy.transform.Find("Row/Cell")!.GetComponent<LayoutElement>()!.preferredWidth);
    }
}
