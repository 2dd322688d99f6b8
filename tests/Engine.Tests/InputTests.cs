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
        Assert.Equal(7, Engine.Input.GetTouch(1).fingerId);

        Input.Touch(3, TouchPhase.Moved, new Vector2(15f, 12f));
        Step();
        Touch moved = Engine.Input.touches.Single(t => t.fingerId == 3);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(5f, 2f), moved.deltaPosition);
        Assert.Equal(TouchPhase.Stationary, Engine.Input.touches.Single(t => t.fingerId == 7).phase);

        Input.Touch(3, TouchPhase.Ended, new Vector2(15f, 12f));
        Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.touches.Single(t => t.fingerId == 3).phase);
        Step();
        Assert.Equal(new[] { 7 }, Engine.Input.touches.Select(t => t.fingerId));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(1));
    }
}
