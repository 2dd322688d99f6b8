/*
 * Drives a simulated mouse or finger over UI objects and checks which pointer events arrive, in
 * what order and with what data. Handlers placed on the objects write down what they receive, and
 * the tests compare those lists after pressing, moving and releasing through the scene. Order
 * matters throughout: a drag begins only after a press has moved far enough, and it replaces the
 * click. Later tests cover parents that handle events for their children, objects destroyed during
 * a press, and UI that changes under a resting pointer.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests : UiTest
{
    /// <summary>Writes down every pointer event it receives, by name.</summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Grows in step with data, so an index found in one list is valid in the other.
        /// </summary>
        public readonly List<string> events = [];
        public readonly List<PointerEventData> data = [];

        void Note(string name, PointerEventData d)
        {
            events.Add(name);
            data.Add(d);
        }

        public void OnPointerDown(PointerEventData d) => Note("down", d);
        public void OnPointerUp(PointerEventData d) => Note("up", d);
        public void OnPointerClick(PointerEventData d) => Note("click", d);
        public void OnPointerEnter(PointerEventData d) => Note("enter", d);
        public void OnPointerExit(PointerEventData d) => Note("exit", d);
        public void OnBeginDrag(PointerEventData d) => Note("begin drag", d);
        public void OnDrag(PointerEventData d) => Note("drag", d);
        public void OnEndDrag(PointerEventData d) => Note("end drag", d);
    }

    /// <summary>
    /// Handles presses but no drags. A handler for drags on the item would take the drag itself,
    /// and it would not reach the scroll view above.
    /// </summary>
    sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> events = [];
        public void OnPointerDown(PointerEventData d) => events.Add("down");
        public void OnPointerUp(PointerEventData d) => events.Add("up");
    }

    /// <summary>
    /// The numbers are distances from the press point, not steps. In 6, 20, 40 the first is under
    /// the threshold and gives nothing, 20 gives "begin drag" and a first "drag", and 40 gives the
    /// second "drag".
    /// </summary>
    public static TheoryData<bool, float[], string[]> Sequences => new()
    {
        // Moving less than the 10-pixel threshold is still a click, with no drag at all.
        { false, [4f, 8f], ["enter", "down", "up", "click"] },
        // Past the threshold the press becomes a drag: every move is a drag event and there is no click.
        { false, [6f, 20f, 40f], ["enter", "down", "begin drag", "drag", "drag", "end drag", "up"] },
        // A finger behaves the same, and leaves the object when lifted.
        { true, [4f], ["enter", "down", "up", "click", "exit"] },
        { true, [15f, 30f], ["enter", "down", "begin drag", "drag", "drag", "end drag", "up", "exit"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Press_move_release_gives_the_expected_events(bool touch, float[] moves, string[] expected)
    {
        Image target = scene.AddImage("Target", scene.canvas.transform, new Vector2(200f, 200f));
        var recorder = target.gameObject.AddComponent<Recorder>();
        var start = new Vector2(400f, 300f);

        scene.Press(touch, start);
        foreach (float dx in moves) scene.Move(touch, start + new Vector2(dx, 0f));
        // Releases where the last move ended, so letting go adds no movement of its own.
        scene.Release(touch, start + new Vector2(moves[^1], 0f));

        Assert.Equal(expected, recorder.events);
    }

    /// <summary>
    /// The mouse stays over the target between clicks and enters once; a finger leaves when lifted,
    /// so its second click begins with another "enter".
    /// </summary>
    public static TheoryData<bool, int, string[]> ClicksWithinOneFrame => new()
    {
        { false, 1, ["enter", "down", "up", "click"] },
        { true, 1, ["enter", "down", "up", "click", "exit"] },
        { false, 2, ["enter", "down", "up", "click", "down", "up", "click"] },
        { true, 2, ["enter", "down", "up", "click", "exit", "enter", "down", "up", "click", "exit"] },
    };

    [Theory]
    [MemberData(nameof(ClicksWithinOneFrame))]
    public void Clicks_pressed_and_released_between_two_frames_all_arrive(bool touch, int clicks, string[] expected)
    {
        Image target = scene.AddImage("Target", scene.canvas.transform, new Vector2(200f, 200f));
        var recorder = target.gameObject.AddComponent<Recorder>();

        scene.QueueClicks(touch, new Vector2(400f, 300f), clicks);
        // One frame more than there are presses and releases: 3 frames for one click, 5 for two.
        scene.Frames(2 * clicks + 1);

        Assert.Equal(expected, recorder.events);
    }

    [Fact]
    public void Event_data_carries_press_position_delta_and_pointer_id()
    {
        Image target = scene.AddImage("Target", scene.canvas.transform, new Vector2(200f, 200f));
        var recorder = target.gameObject.AddComponent<Recorder>();

        scene.Press(touch: true, new Vector2(400f, 300f), fingerId: 3);
        // About 22 pixels from the press, which is past the threshold, so the drag starts here and
        // the next move is a plain drag step.
        scene.Move(touch: true, new Vector2(420f, 310f), fingerId: 3);
        scene.Move(touch: true, new Vector2(450f, 310f), fingerId: 3);

        PointerEventData drag = recorder.data[recorder.events.LastIndexOf("drag")];
        Assert.Equal(3, drag.pointerId);
        Assert.Equal(new Vector2(450f, 310f), drag.position);
        Assert.Equal(new Vector2(400f, 300f), drag.pressPosition);
        // The delta counts from the previous position (420 to 450), while pressPosition above
        // still holds the starting point.
        Assert.Equal(new Vector2(30f, 0f), drag.delta);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        // The button's label is what the pointer hits; the button above it takes the click.
        Image background = scene.AddImage("Button", scene.canvas.transform, new Vector2(200f, 100f));
        var button = background.gameObject.AddComponent<Button>();
        // Covers the middle of the button and has no click handler of its own, so the click at the
        // centre has to go up to the parent.
        scene.AddImage("Label", background.transform, new Vector2(100f, 50f));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        scene.Click(new Vector2(400f, 300f));
        Assert.Equal(1, clicks);
        Assert.Equal(background.gameObject, EventSystem.current!.currentSelectedGameObject);

        // Pressing on empty space clears the selection; a disabled button does not click.
        scene.Click(new Vector2(10f, 10f));
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        // The position clicked next is the one that worked before, so a count that stays at 1 is
        // due to this setting alone.
        button.interactable = false;
        scene.Click(new Vector2(400f, 300f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_inside_a_scroll_view_gives_up_its_press_when_the_drag_starts()
    {
        Image view = scene.AddImage("View", scene.canvas.transform, new Vector2(400f, 400f));
        // Takes the drag, which the item and its button leave unhandled.
        view.gameObject.AddComponent<ScrollRect>();
        Image item = scene.AddImage("Item", view.transform, new Vector2(200f, 100f));
        var recorder = item.gameObject.AddComponent<PressRecorder>();
        var button = item.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        scene.Press(false, new Vector2(400f, 300f));
        scene.Move(false, new Vector2(400f, 330f));
        // The "up" is already there before the release below: the item loses its press at the
        // moment the drag starts.
        Assert.Equal(["down", "up"], recorder.events);
        // Still within the item's height of 250 to 350, so the missing click comes from the drag
        // and not from leaving the item.
        scene.Release(false, new Vector2(400f, 330f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_press_leaves_the_event_system_working()
    {
        Image doomed = scene.AddImage("Doomed", scene.canvas.transform, new Vector2(100f, 100f));
        // With a drag handler and a button, the object holds both the press and the drag when it
        // is destroyed.
        doomed.gameObject.AddComponent<ScrollRect>();
        doomed.gameObject.AddComponent<Button>();
        Image other = scene.AddImage("Other", scene.canvas.transform, new Vector2(100f, 100f));
        other.rectTransform.anchoredPosition = new Vector2(200f, 0f);
        var recorder = other.gameObject.AddComponent<Recorder>();

        List<string> errors = scene.CaptureErrors(() =>
        {
            scene.Press(false, new Vector2(400f, 300f));
            // Moving 30 pixels starts the drag, so the object goes away in the middle of one.
            scene.Move(false, new Vector2(430f, 300f));
            // Removes the object at once, so the next move already finds it gone while the button
            // is still held.
            EngineObject.DestroyImmediate(doomed.gameObject);
            scene.Move(false, new Vector2(600f, 300f)); // from the destroyed object onto another one
            scene.Release(false, new Vector2(600f, 300f));
            scene.Click(new Vector2(600f, 300f));
        });

        Assert.Empty(errors);
        // All four events belong to the final click, apart from "enter", which may come with the
        // earlier move. The release of the first press gives this object no "up" or "click", since
        // it was not pressed there.
        Assert.Equal(["enter", "down", "up", "click"], recorder.events);
    }

    // The pointer raycast is skipped while neither the pointer nor the UI moves; each change below must still
    // reach a mouse that rests where it is. An object switched off gets no exit, but the pointer is off it.
    public static TheoryData<string, string[], bool> StillPointerChanges => new()
    {
        { "the target moves away", ["enter", "exit"], false },
        { "the target shrinks", ["enter", "exit"], false },
        { "the target is switched off", ["enter", "exit"], false },
        { "the target's object is deactivated", ["enter"], false },
        { "a cover is added on top", ["enter", "exit"], true },
    };

    [Theory]
    [MemberData(nameof(StillPointerChanges))]
    public void A_resting_pointer_notices_the_UI_changing_under_it(string change, string[] expected, bool stillOverUI)
    {
        Image target = scene.AddImage("Target", scene.canvas.transform, new Vector2(200f, 200f));
        var recorder = target.gameObject.AddComponent<Recorder>();
        // The point lies inside the target's 300 to 500 but 50 pixels off its centre, so both
        // moving and shrinking the target can uncover it.
        scene.Move(false, new Vector2(450f, 300f));
        scene.Frames(3);
        Assert.Equal(["enter"], recorder.events);

        // The case's description selects the change, so the texts here must match those in the
        // data exactly; an unmatched one would change nothing.
        switch (change)
        {
            case "the target moves away": target.rectTransform.anchoredPosition = new Vector2(300f, 0f); break;
            case "the target shrinks": target.rectTransform.sizeDelta = new Vector2(20f, 20f); break;
            case "the target is switched off": target.enabled = false; break;
            case "the target's object is deactivated": target.gameObject.SetActive(false); break;
            // Added last under the same canvas, it draws above the target and spans 250 to 550.
            // The pointer leaves the target but is still over UI.
            case "a cover is added on top": scene.AddImage("Cover", scene.canvas.transform, new Vector2(300f, 300f)); break;
        }
        // No pointer movement is sent from here on, so a new event can only come from the changed
        // UI.
        scene.Frames(2);

        Assert.Equal(expected, recorder.events);
        Assert.Equal(stillOverUI, EventSystem.current!.IsPointerOverGameObject());
    }
}
