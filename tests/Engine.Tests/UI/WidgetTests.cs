/*
 * Drives the slider, input field and toggle widgets with simulated pointer and keyboard input and
 * checks the values and events that come out. Each test builds its widgets on the scene's canvas,
 * attaches listeners that collect what is reported, then presses, moves, clicks or types through
 * the scene. Positions are screen units on the default 800 by 600 screen, so a widget left at its
 * default place is hit at (400, 300).
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UiTest
{
    // A 200-unit track centred on the screen (x 300 to 500) with a fill area and a 20-unit handle.
    Slider MakeSlider(Slider.Direction direction)
    {
        Image background = scene.AddImage("Slider", scene.canvas.transform, new Vector2(200f, 20f));
        var slider = background.gameObject.AddComponent<Slider>();
        RectTransform fillArea = scene.AddStretched("Fill Area", background.transform);
        // The fill gets no size of its own: its extent comes from the anchors, which the drag test
        // reads back.
        Image fill = scene.AddImage("Fill", fillArea, Vector2.zero);
        RectTransform handleArea = scene.AddStretched("Handle Slide Area", background.transform);
        Image handle = scene.AddImage("Handle", handleArea, new Vector2(20f, 0f));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.direction = direction;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        return slider;
    }

    /// <summary>
    /// The track maps x to (x - 300) / 200 of the range 0 to 10. So 450 gives 0.75 and 7.5, or 2.5
    /// when the direction is reversed; 466 gives 8.3, which whole numbers round to 8; 900 lies past
    /// the end and is held at 10.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, false, 450f, 7.5f)]
    [InlineData(Slider.Direction.RightToLeft, false, 450f, 2.5f)]
    [InlineData(Slider.Direction.LeftToRight, true, 466f, 8f)]
    [InlineData(Slider.Direction.LeftToRight, false, 900f, 10f)]
    public void Slider_value_follows_a_drag(Slider.Direction direction, bool wholeNumbers, float dragToX, float expected)
    {
        Slider slider = MakeSlider(direction);
        slider.wholeNumbers = wholeNumbers;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);
        scene.Frame();

        scene.Press(false, new Vector2(340f, 300f)); // away from the handle: the value jumps to the press
        // The press alone must set the value: (340 - 300) / 200 is 0.2, so 2 from the left or 8
        // from the right.
        Assert.Equal(direction == Slider.Direction.RightToLeft ? 8f : 2f, slider.value, 3);
        scene.Move(false, new Vector2(dragToX, 300f));
        scene.Release(false, new Vector2(dragToX, 300f));

        Assert.Equal(expected, slider.value, 3);
        // Only the last report is compared, because the press and the move may each raise the
        // event.
        Assert.Equal(expected, reported[^1], 3);
        // The fill spans to the value and the handle sits on it.
        float edge = direction == Slider.Direction.RightToLeft ? 1f - slider.normalizedValue : slider.normalizedValue;
        // The edge that moves depends on the direction. At x 450 both directions expect 0.75: the
        // left-to-right fill ends there with its maximum anchor, the reversed one (value 2.5, so 1
        // - 0.25) starts there with its minimum anchor.
        Assert.Equal(edge, direction == Slider.Direction.RightToLeft ? slider.fillRect!.anchorMin.x : slider.fillRect!.anchorMax.x, 4);
        Assert.Equal(edge, slider.handleRect!.anchorMin.x, 4);
    }

    [Fact]
    public void Input_field_types_deletes_and_ends_the_edit_on_enter()
    {
        Image box = scene.AddImage("Input", scene.canvas.transform, new Vector2(300f, 40f));
        var field = box.gameObject.AddComponent<InputField>();
        var label = scene.AddText("Text", box.transform);
        field.textComponent = label;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        scene.Click(new Vector2(400f, 300f));
        Assert.True(field.isFocused);
        scene.Type("ab");
        scene.Type("\b");
        // Characters and backspace must leave the edit open; only the line break that follows may
        // report its end.
        Assert.Empty(ended);
        scene.Type("\n");

        Assert.Equal(["a"], ended);
        // Each character raises its own change, so "ab" gives two entries and the backspace a
        // third. Enter adds none.
        Assert.Equal(["a", "ab", "a"], changes);
        Assert.Equal("a", field.text);
        Assert.Equal("a", label.text);
        Assert.False(field.isFocused);
        // Typing after the edit ended changes nothing.
        scene.Type("c");
        Assert.Equal("a", field.text);
    }

    [Fact]
    public void Input_field_keeps_to_its_character_limit_and_ends_the_edit_when_deselected()
    {
        Image box = scene.AddImage("Input", scene.canvas.transform, new Vector2(300f, 40f));
        var field = box.gameObject.AddComponent<InputField>();
        field.characterLimit = 3;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        scene.Click(new Vector2(400f, 300f));
        scene.Type("abcdef");
        Assert.Equal("abc", field.text);
        // The corner lies outside the box, which spans x 250 to 550 and y 280 to 320, so this
        // click takes the selection away.
        scene.Click(new Vector2(10f, 10f));
        Assert.Equal(["abc"], ended);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = scene.canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle a = scene.AddImage("A", scene.canvas.transform, new Vector2(50f, 50f)).gameObject.AddComponent<Toggle>();
        Image bImage = scene.AddImage("B", scene.canvas.transform, new Vector2(50f, 50f));
        bImage.rectTransform.anchoredPosition = new Vector2(100f, 0f);
        Toggle b = bImage.gameObject.AddComponent<Toggle>();
        Image check = scene.AddImage("Checkmark", bImage.transform, new Vector2(20f, 20f));
        b.graphic = check;
        a.isOn = true;
        a.group = group;
        b.group = group;
        var reported = new List<bool>();
        // The listener is added after the toggle was switched on and grouped, so the list holds
        // only what the click on the other toggle causes.
        a.onValueChanged.AddListener(reported.Add);

        // The second toggle is centred at 400 + 100 = 500. The checkmark covers the same point, so
        // the click must also work through a child image.
        scene.Click(new Vector2(500f, 300f));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal([false], reported);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
        // Clicking the only toggle that is on does not switch the group off.
        scene.Click(new Vector2(500f, 300f));
        Assert.True(b.isOn);
    }
}
