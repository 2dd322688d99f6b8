/*
 * Checks how queued input events turn into the per-frame state that Engine.Input reports. The
 * tests put events into the queue inherited from EngineTest, call Step to have a frame take them
 * in, and then read keys, mouse, text and touches. Plain Input here means that queue, which hides
 * the class of the same name, so the state is read through the full name Engine.Input. State set
 * by an event shows only after the next Step.
 */
namespace Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void Keys_are_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        Input.KeyDown(KeyCode.Escape);
        Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        // Keys can also be asked for by name, in lower case.
        Assert.True(Engine.Input.GetKeyDown("escape"));
        Step();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        Input.KeyUp(KeyCode.Escape);
        Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
        Step();
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Mouse_buttons_position_scroll_and_typed_text()
    {
        Input.MouseMove(new Vector2(100f, 50f));
        Input.MouseDown(0);
        Input.Scroll(new Vector2(0f, 1f));
        Input.Type("ab");
        // Backspace is part of the typed text and is added to it as a character, not applied to
        // it.
        Input.Type("\b");
        Step();
        Assert.Equal(new Vector3(100f, 50f, 0f), Engine.Input.mousePosition);
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetKey(KeyCode.Mouse0));
        Assert.False(Engine.Input.GetMouseButton(1));
        Assert.Equal(new Vector2(0f, 1f), Engine.Input.mouseScrollDelta);
        Assert.Equal("ab\b", Engine.Input.inputString);
        Input.MouseUp(0);
        Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        // Text and scroll belong to a single frame and are empty in the next, whereas the mouse
        // position stays.
        Assert.Equal("", Engine.Input.inputString);
        Assert.Equal(Vector2.zero, Engine.Input.mouseScrollDelta);
        Assert.Equal(new Vector3(100f, 50f, 0f), Engine.Input.mousePosition);
    }

    [Fact]
    public void Touches_go_through_their_phases_with_finger_ids()
    {
        Input.Touch(3, TouchPhase.Began, new Vector2(10f, 10f));
        Input.Touch(7, TouchPhase.Began, new Vector2(50f, 50f));
        Step();
        Assert.Equal(2, Engine.Input.touchCount);
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).phase);
        // The index is the place in the list of touches and has nothing to do with the finger id:
        // index 1 holds finger 7.
        Assert.Equal(7, Engine.Input.GetTouch(1).fingerId);

        Input.Touch(3, TouchPhase.Moved, new Vector2(15f, 12f));
        Step();
        Touch moved = Engine.Input.touches.Single(t => t.fingerId == 3);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // The movement since the last position: (15, 12) - (10, 10) = (5, 2).
        Assert.Equal(new Vector2(5f, 2f), moved.deltaPosition);
        // Finger 7 sent no event in this frame, so it is reported as stationary.
        Assert.Equal(TouchPhase.Stationary, Engine.Input.touches.Single(t => t.fingerId == 7).phase);

        Input.Touch(3, TouchPhase.Ended, new Vector2(15f, 12f));
        Step();
        // An ended touch is still listed for one frame, so that its end can be seen, and is gone
        // in the next.
        Assert.Equal(TouchPhase.Ended, Engine.Input.touches.Single(t => t.fingerId == 3).phase);
        Step();
        Assert.Equal(new[] { 7 }, Engine.Input.touches.Select(t => t.fingerId));
        // Only finger 7 is left, at index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(1));
    }

    /// <summary>
    /// Each row has a name, the events queued before the first frame, and what each frame should
    /// then show. The empty last frame proves that no press or release is repeated.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> QuickSequences => new()
    {
        { "key tap", [InputEvent.KeyDown(KeyCode.A), InputEvent.KeyUp(KeyCode.A)], ["A down", "A up", ""] },
        {
            "double click",
            [InputEvent.MouseButtonDown(0), InputEvent.MouseButtonUp(0), InputEvent.MouseButtonDown(0), InputEvent.MouseButtonUp(0)],
            ["Mouse0 down", "Mouse0 up", "Mouse0 down", "Mouse0 up", ""]
        },
        {
            "what follows a held-back release waits with it",
            [InputEvent.MouseButtonDown(0), InputEvent.MouseButtonUp(0), InputEvent.KeyDown(KeyCode.B)],
            ["Mouse0 down", "B down Mouse0 up", ""]
        },
        {
            "finger tap",
            [InputEvent.TouchEvent(1, TouchPhase.Began, new Vector2(5f, 5f)), InputEvent.TouchEvent(1, TouchPhase.Ended, new Vector2(5f, 5f))],
            ["finger 1 Began", "finger 1 Ended", ""]
        },
        {
            "two fingers tapping at once",
            [
                InputEvent.TouchEvent(1, TouchPhase.Began, new Vector2(5f, 5f)), InputEvent.TouchEvent(2, TouchPhase.Began, new Vector2(9f, 9f)),
                InputEvent.TouchEvent(1, TouchPhase.Ended, new Vector2(5f, 5f)), InputEvent.TouchEvent(2, TouchPhase.Ended, new Vector2(9f, 9f)),
            ],
            ["finger 1 Began finger 2 Began", "finger 1 Ended finger 2 Ended", ""]
        },
    };

    /// <summary>Presses and releases that all arrive between two frames are spread over frames, never merged or lost.</summary>
    [Theory]
    [MemberData(nameof(QuickSequences))]
    public void Quick_presses_and_releases_arrive_in_order_over_the_next_frames(string name, InputEvent[] events, string[] frames)
    {
        foreach (InputEvent e in events) Input.Enqueue(e);
        var seen = new List<string>();
        // The expected list also sets how many frames to run.
        for (int i = 0; i < frames.Length; i++)
        {
            Step();
            var parts = new List<string>();
            // Keys are checked in this fixed order, not in order of arrival, which is why "B down"
            // stands before "Mouse0 up" in the expected text although the release was queued
            // first.
            foreach (KeyCode key in new[] { KeyCode.A, KeyCode.B, KeyCode.Mouse0 })
            {
                if (Engine.Input.GetKeyDown(key)) parts.Add($"{key} down");
                if (Engine.Input.GetKeyUp(key)) parts.Add($"{key} up");
            }
            // Stationary touches are left out because they would add text to frames in which
            // nothing happened.
            parts.AddRange(Engine.Input.touches.Where(t => t.phase != TouchPhase.Stationary).Select(t => $"finger {t.fingerId} {t.phase}"));
            seen.Add(string.Join(" ", parts));
        }
        // Compares the frames as a whole, so that a failure prints the sequence's name and all
        // that was seen.
        Assert.True(frames.SequenceEqual(seen), $"{name}: {string.Join(" | ", seen)}");
    }
}
