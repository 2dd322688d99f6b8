/*
 * Covers scrollbars, dropdowns, shadow and outline effects, and shape masks, mostly by clicking or
 * dragging at screen positions and reading back component state or drawn items. ListWithBar and
 * Dropdown build the larger widgets, and the remaining tests assemble theirs inline. Pointer
 * positions are worked out from the sizes given in those builders around a screen centre of (400,
 * 300), so a change to a size or offset there means recomputing the clicks. A frame is stepped
 * after building wherever layout or drawing is inspected.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollbarDropdownEffectTests : UiTest
{
    // A 200 x 200 view (x 300..500, y 200..400) over a 200 x 1000 content, with a bar of 20 x 200 beside it.
    private (ScrollRect, Scrollbar) ListWithBar()
    {
        Image view = scene.AddImage("Scroll View", scene.canvas.transform, new Vector2(200f, 200f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        Image content = scene.AddImage("Content", view.transform, new Vector2(200f, 1000f));
        content.rectTransform.anchorMin = content.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        content.rectTransform.pivot = new Vector2(0.5f, 1f);
        scroll.content = content.rectTransform;
        scroll.horizontal = false;
        // Clamped content stops at its edges, so dragging the bar too far ends on exact values
        // with no spring-back.
        scroll.movementType = ScrollRect.MovementType.Clamped;

        Image track = scene.AddImage("Bar", scene.canvas.transform, new Vector2(20f, 200f));
        // Places the bar at x 510..530, ten units right of the view, so x = 520 in the test runs
        // down its middle.
        track.rectTransform.anchoredPosition = new Vector2(120f, 0f);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = scene.AddStretched("Handle", track.transform);
        handle.gameObject.AddComponent<Image>();
        bar.handleRect = handle;
        scroll.verticalScrollbar = bar;
        return (scroll, bar);
    }

    [Fact]
    public void A_scrollbar_shows_the_view_over_the_content_and_dragging_it_scrolls()
    {
        var (scroll, bar) = ListWithBar();
        scene.Frame();
        // The size is view over content, 200 / 1000. The handle is therefore 40 of the track's 200
        // high, and at value 1 it fills the top, y 360..400.
        Assert.Equal(0.2f, bar.size, 4);
        Assert.Equal(1f, bar.value, 4);
        var handle = bar.handleRect!.GetScreenRect();
        Assert.Equal((360f, 400f), (handle.yMin, handle.yMax));

        // Grabs the handle at its centre. It can travel 200 - 40 = 160 pixels, so moving 80 down
        // takes the value from 1 to 0.5.
        scene.Press(false, new Vector2(520, 380));
        scene.Move(false, new Vector2(520, 300));
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
        // Below the track's end at y 200, so the value has to stop at 0, with the content at its
        // furthest offset, 1000 - 200 = 800.
        scene.Move(false, new Vector2(520, 150));
        scene.Release(false, new Vector2(520, 150));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(800f, scroll.content!.anchoredPosition.y, 2);

        // Scrolling the view moves the bar with it.
        scroll.verticalNormalizedPosition = 0.75f;
        scene.Frame();
        Assert.Equal(0.75f, bar.value, 3);
    }

    [Theory]
    [InlineData(0, 0.4f, 0.4f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(3, 0.8f, 1f)]
    public void Scrollbar_steps_snap_the_value(int steps, float set, float expected)
    {
        var track = scene.AddImage("Bar", scene.canvas.transform, new Vector2(200f, 20f));
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.numberOfSteps = steps;
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        bar.value = set;
        // N steps give N - 1 equal intervals. Five steps allow 0, 0.25, 0.5, 0.75 and 1, and 0.4 x
        // 4 = 1.6 rounds to 2, giving 0.5. With 0 steps the value is left alone.
        Assert.Equal(expected, bar.value, 4);
        // Listeners hear one change, and it carries the snapped value, not the one that was set.
        Assert.Equal([expected], seen);
    }

    /// <summary>A dropdown (200 x 40 at the centre) whose inactive template lists 30-high items below it.</summary>
    private Dropdown Dropdown()
    {
        var box = scene.AddImage("Dropdown", scene.canvas.transform, new Vector2(200f, 40f));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = scene.AddText("Label", box.transform);
        var template = scene.AddImage("Template", box.transform, new Vector2(200f, 90f)).rectTransform;
        // The 90-high template is centred 65 below the box, so its top edge meets the box's bottom
        // edge (-65 + 45 = -20).
        template.anchoredPosition = new Vector2(0, -65);
        var item = scene.AddImage("Item", template, new Vector2(200f, 30f));
        item.rectTransform.anchorMin = item.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        // Half the item's height below the template's top, so the first item lies flush with that
        // edge.
        item.rectTransform.anchoredPosition = new Vector2(0, -15);
        var toggle = item.gameObject.AddComponent<Toggle>();
        dropdown.itemText = scene.AddText("Item Label", item.transform);
        toggle.graphic = scene.AddImage("Check", item.transform, new Vector2(10, 10));
        // The template only serves as a pattern, so it is switched off and must not show or take
        // clicks itself.
        template.gameObject.SetActive(false);
        dropdown.template = template;
        dropdown.AddOptions(["red", "green", "blue"]);
        return dropdown;
    }

    [Fact]
    public void A_dropdown_opens_a_list_of_its_options_and_picking_one_sets_the_value_and_closes_it()
    {
        var dropdown = Dropdown();
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        scene.Frame();
        Assert.Equal("red", dropdown.captionText!.text);

        scene.Click(new Vector2(400, 300));
        Assert.True(dropdown.IsExpanded);
        var list = GameObject.Find("Dropdown List")!.transform;
        Assert.Equal("Blocker", list.parent!.name);
        // Pairs each item's label with its toggle state; only the current option, the first, may
        // be ticked.
        var labels = list.GetComponentsInChildren<Toggle>().Select(t => (t.GetComponentInChildren<Text>()!.text, t.isOn)).ToList();
        Assert.Equal([("red", true), ("green", false), ("blue", false)], labels);

        // The list hangs from the box's bottom edge (y 280) with items 30 high: the third one's centre is at 205.
        scene.Click(new Vector2(400, 205));
        Assert.Equal([2], picked);
        Assert.Equal((2, "blue"), (dropdown.value, dropdown.captionText.text));
        // The value and caption are checked straight after the click, but the closed state only
        // after one more frame.
        scene.Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.Null(GameObject.Find("Blocker"));

        // Opened again, a click elsewhere on the screen closes it without choosing.
        scene.Click(new Vector2(400, 300));
        Assert.True(dropdown.IsExpanded);
        // This point lies outside both the box and the list. The pick recorded earlier must remain
        // the only one.
        scene.Click(new Vector2(100, 500));
        scene.Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Null(GameObject.Find("Blocker"));
        Assert.Equal([2], picked);
    }

    [Fact]
    public void A_dropdown_without_a_template_says_what_to_set()
    {
        var box = scene.AddImage("Empty", scene.canvas.transform, new Vector2(200f, 40f));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        var errors = scene.CaptureErrors(dropdown.Show);
        // The problem is reported as exactly one logged error naming the object. An exception out
        // of Show would pass through CaptureErrors and fail the test.
        Assert.Contains("\"Empty\" has no template", Assert.Single(errors));
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// The offsets are a flat list of x, y pairs, one pair per expected copy in drawing order: one
    /// copy for a shadow, four for an outline.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2f, -2f })]
    [InlineData(true, new[] { 2f, -2f, 2f, 2f, -2f, -2f, -2f, 2f })]
    public void Shadow_and_outline_draw_moved_copies_behind_the_graphic(bool outline, float[] offsets)
    {
        var label = scene.AddImage("Badge", scene.canvas.transform, new Vector2(50, 50));
        label.color = new Color(1, 1, 1, 0.5f);
        Shadow effect = outline ? label.gameObject.AddComponent<Outline>() : label.gameObject.AddComponent<Shadow>();
        effect.effectDistance = new Vector2(2, -2);
        effect.effectColor = new Color(0, 0, 1, 1);
        scene.Frame();
        var items = scene.DrawnItems().OfType<UIImageItem>().ToList();
        Assert.Equal(offsets.Length / 2 + 1, items.Count);
        // Items come in drawing order, so the graphic drawn last lies on top of its copies.
        var original = items[^1];
        Assert.Equal(new Color(1, 1, 1, 0.5f), original.color);
        for (int i = 0; i < offsets.Length / 2; i++)
        {
            Assert.Equal((offsets[i * 2], offsets[i * 2 + 1]), (items[i].rect.x - original.rect.x, items[i].rect.y - original.rect.y));
            // The copy takes the effect's colour, with its alpha multiplied by the graphic's: 1 x
            // 0.5.
            Assert.Equal(new Color(0, 0, 1, 0.5f), items[i].color);
        }
    }

    [Fact]
    public void A_shape_mask_hands_its_shape_to_the_items_below_and_stops_pointers_outside_it()
    {
        var mask = scene.AddImage("Mask", scene.canvas.transform, new Vector2(100, 100));
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        scene.AddImage("Picture", mask.transform, new Vector2(300, 300));
        scene.Frame();
        // The mask's own image is hidden, so the picture is the one item drawn, and it carries the
        // mask's rectangle as its stencil.
        var item = Assert.Single(scene.DrawnItems().OfType<UIImageItem>());
        var shape = Assert.Single(item.stencil!);
        Assert.Equal(new Rect(350, 250, 100, 100), shape.rect);
        // The hidden mask graphic still takes pointers, behind the picture.
        Assert.Equal(["Picture", "Mask"], scene.RaycastNames(new Vector2(400, 300)));
        // The picture spans x 250..550 and so covers this point, but the mask ends at x 450.
        Assert.Empty(scene.RaycastNames(new Vector2(500, 300)));
    }
}
