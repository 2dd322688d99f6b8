/*
 * Plays touches and mouse input on a joystick placed on a test stage and checks the events it
 * raises, the position of its knob and its visibility. Build wires each event to a line of text in
 * one list, so a single comparison covers order and values together. The constructor makes a fixed
 * joystick that takes presses anywhere; tests that need a dynamic one, another platform or a
 * limited area call Rebuild first. Tests with setFix on step the runtime by hand, to decide which
 * frames contain a physics step.
 */
using Brisendal.Tests.Scene;
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Input;

public sealed class JoyTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rebuild replaces the stage and the joystick together.
    /// </summary>
    private UiStage _stage;
    private Joy _joy = null!;
    private readonly List<string> _events = [];

    // The base (200 wide, radius 100) and its knob (80 wide) sit at the screen's centre (500, 300).
    private static readonly Vector2 Centre = new(500, 300);
    /// <summary>
    /// 90 units right of the centre: inside the base's radius of 100 but outside the knob, which
    /// reaches only 40.
    /// </summary>
    private static readonly Vector2 OnBaseOnly = new(590, 300);

    public JoyTests() => _stage = Build(new UiStage());

    public void Dispose() => _stage.Dispose();

    /// <summary>A joystick at the screen's centre, stepping every frame and taking presses anywhere.</summary>
    public static Joy Place(UiStage stage, bool dynamic = true)
    {
        var holder = stage.AddRect("Joystick", new Vector2(300, 300));
        // The holder stays inactive until the parts are assigned, so that the component's creation
        // step finds them. On an active object it would run inside AddComponent and log that they
        // are missing.
        holder.gameObject.SetActive(false);
        var bg = stage.AddImage("Bg", new Vector2(200, 200), holder);
        var circle = stage.AddImage("Circle", new Vector2(80, 80), bg.transform);
        var joy = holder.gameObject.AddComponent<Joy>();
        joy.bg = bg.gameObject;
        joy.circle = circle.gameObject;
        joy.dymic = dynamic;
        joy.setFix = false;
        // The value (-1, -1) lifts the limit on where a press may start.
        joy.joyAreaEnd = new Vector2(-1, -1);
        holder.gameObject.SetActive(true);
        return joy;
    }

    public static Joy Dynamic(UiStage stage) => Place(stage);

    private UiStage Build(UiStage stage, bool dynamic = false, bool everywhere = true)
    {
        _joy = Place(stage, dynamic);
        if (!everywhere) _joy.joyAreaEnd = new Vector2(300, 300);
        _joy.onMove += v => _events.Add($"move {v.x} {v.y} {v.z}");
        _joy.onDragLua += (c, q, d) => _events.Add($"drag {c.x} {c.y} / {q.x} {q.y} / {d.x} {d.y}");
        _joy.onClick += p => _events.Add($"click {p.x} {p.y}");
        _joy.onTouchLua += p => _events.Add($"touch {p.x} {p.y}");
        _joy.onUpLua += () => _events.Add("up");
        // One frame passes before any input, so the joystick is running when the test begins.
        stage.Frame();
        return stage;
    }

    private void Rebuild(bool dynamic = false, bool everywhere = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool editor = false)
    {
        // The old stage and its events go first; otherwise lines from the previous joystick could
        // mix with those of the new one.
        _stage.Dispose();
        _events.Clear();
        _stage = Build(new UiStage(platform: platform, editor: editor), dynamic, everywhere);
    }

    /// <summary>
    /// Measured from the base's centre, so zero means at rest.
    /// </summary>
    private Vector3 Knob => _joy.circle!.transform.localPosition;

    private float Alpha(GameObject? part) => part!.GetComponent<Image>()!.color.a;

    /// <summary>
    /// The offset from the centre is divided by the radius of 100. At (700, 300) it is 200: the
    /// knob stops at 100, but the reported strength is 2, so strength is not capped at 1. At (500,
    /// 180) the offset of -120 gives direction (0, -1) and strength 1.2.
    /// </summary>
    [Theory]
    [InlineData(700, 300, 100, 0, "move 1 0 2", "drag 500 300 / 700 300 / 200 0")]
    [InlineData(550, 300, 50, 0, "move 1 0 0.5", "drag 500 300 / 550 300 / 50 0")]
    [InlineData(500, 180, 0, -100, "move 0 -1 1.2", "drag 500 300 / 500 180 / 0 -120")]
    public void A_dynamic_drag_moves_the_knob_within_the_radius_and_reports_direction_and_strength(
        float x, float y, float knobX, float knobY, string move, string drag)
    {
        Rebuild(dynamic: true);
        _stage.Touch(0, TouchPhase.Began, Centre);
        _stage.Touch(0, TouchPhase.Moved, new Vector2(x, y));

        Assert.Equal(new Vector3(knobX, knobY, 0), Knob);
        Assert.Equal(["touch 500 300", move, drag], _events);
    }

    [Fact]
    public void The_pointer_on_the_centre_moves_nothing_and_reports_nothing()
    {
        Rebuild(dynamic: true);
        _stage.Touch(0, TouchPhase.Began, Centre);
        _stage.Touch(0, TouchPhase.Moved, new Vector2(600, 300));
        _events.Clear();
        // Exactly on the centre there is no direction to report, so the joystick skips the whole
        // step and the knob stays at its last place, 100 to the right.
        _stage.Touch(0, TouchPhase.Moved, Centre);
        Assert.Empty(_events);
        Assert.Equal(new Vector3(100, 0, 0), Knob);
    }

    [Fact]
    public void A_dynamic_tap_reports_press_zero_move_click_zero_move_and_release_then_hides()
    {
        Rebuild(dynamic: true);
        _stage.Touch(0, TouchPhase.Began, Centre);
        Assert.Equal(1, Alpha(_joy.bg));
        _stage.Touch(0, TouchPhase.Ended, Centre);

        // A press released without a drag reports a zero move and a click, and then the zero move
        // and "up" that end every press in these tests.
        Assert.Equal(["touch 500 300", "move 0 0 0", "click 500 300", "move 0 0 0", "up"], _events);
        Assert.Equal(0, Alpha(_joy.bg));
        Assert.Equal(0, Alpha(_joy.circle));
        Assert.Equal(Vector3.zero, Knob);
        Assert.True(_joy.isUp);
        // While a press is tracked startPoint holds its finger id; -1 means none.
        Assert.Equal(-1, _joy.startPoint);
    }

    [Fact]
    public void A_dynamic_press_centres_the_joystick_on_the_finger()
    {
        Rebuild(dynamic: true);
        _stage.Touch(0, TouchPhase.Began, new Vector2(510, 290));
        // The press is 10 units off the centre in both directions, and the whole joystick moves
        // there.
        Assert.Equal(new Vector3(510, 290, 0), _joy.transform.position);
        Assert.Equal(1, _joy.biWidth);
    }

    [Fact]
    public void A_fixed_drag_is_measured_from_the_knob_and_the_release_keeps_it_visible()
    {
        _stage.Touch(0, TouchPhase.Began, Centre);
        _stage.Touch(0, TouchPhase.Moved, new Vector2(500, 350));
        _stage.Touch(0, TouchPhase.Ended, new Vector2(500, 350));

        // Moving 50 up gives strength 50 / 100 = 0.5. No click is reported after a drag.
        Assert.Equal(["touch 500 300", "move 0 1 0.5", "drag 500 300 / 500 350 / 0 50", "move 0 0 0", "up"], _events);
        Assert.Equal(1, Alpha(_joy.bg));
        Assert.Equal(Vector3.zero, Knob);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_touch_outside_the_activation_area_is_ignored(bool everywhere, int presses)
    {
        Rebuild(everywhere: everywhere);
        _stage.Touch(0, TouchPhase.Began, new Vector2(50, 50));
        // Only press events are counted, because the point of the test is whether the touch was
        // taken at all.
        Assert.Equal(presses, _events.Count(e => e.StartsWith("touch")));
    }

    [Fact]
    public void A_touch_on_the_base_alone_is_not_claimed_but_the_mouse_there_is()
    {
        // A finger on the base but off the knob is refused, although presses are allowed anywhere
        // in this set-up; the mouse at the same point does start a press.
        _stage.Touch(0, TouchPhase.Began, OnBaseOnly);
        _stage.Touch(0, TouchPhase.Ended, OnBaseOnly);
        Assert.Empty(_events);

        _stage.Frame();
        _stage.Input.MouseMove(OnBaseOnly);
        _stage.Input.MouseDown();
        _stage.Frame();
        Assert.Equal(["touch 590 300"], _events);
    }

    [Fact]
    public void A_second_finger_waits_until_the_first_is_released()
    {
        var empty = new Vector2(800, 500);
        _stage.Touch(0, TouchPhase.Began, Centre);
        _stage.Touch(1, TouchPhase.Began, empty);
        // Finger 0 keeps the joystick; the second finger raises no event while it waits.
        Assert.Equal(0, _joy.startPoint);
        Assert.Equal(["touch 500 300"], _events);

        _stage.Touch(0, TouchPhase.Ended, Centre);
        _stage.Frame();
        // Finger 1 is still down, so the next frame takes it over, with a press reported at its
        // own position.
        Assert.Equal(1, _joy.startPoint);
        Assert.Equal("touch 800 500", _events[^1]);
    }

    [Fact]
    public void A_tracked_touch_whose_end_was_missed_stays_pressed_until_its_finger_id_ends_again()
    {
        // On a phone, stepping with the physics steps: the end falls in a frame without one.
        Rebuild(platform: RuntimePlatform.Android);
        // From here the joystick handles input only in frames that contain a physics step.
        _joy.setFix = true;
        _stage.Input.Touch(0, TouchPhase.Began, Centre);
        _stage.Runtime.Step(Time.fixedDeltaTime);
        _stage.Input.Touch(0, TouchPhase.Ended, Centre);
        // One millisecond is too short for a physics step, so the joystick does not see the end of
        // the touch and still counts as pressed after the next full step.
        _stage.Runtime.Step(0.001f);
        _stage.Runtime.Step(Time.fixedDeltaTime);
        Assert.False(_joy.isUp);

        // The new touch reuses finger id 0 and is taken as the old press going on: there is no
        // second "touch" event, only a move of 20 / 100 = 0.2, and its end finally releases the
        // joystick.
        _stage.Input.Touch(0, TouchPhase.Began, new Vector2(520, 300));
        _stage.Runtime.Step(Time.fixedDeltaTime);
        _stage.Input.Touch(0, TouchPhase.Ended, new Vector2(520, 300));
        _stage.Runtime.Step(Time.fixedDeltaTime);

        Assert.Equal(["touch 500 300", "move 1 0 0.2", "drag 500 300 / 520 300 / 20 0", "move 0 0 0", "up"], _events);
        Assert.True(_joy.isUp);
    }

    [Fact]
    public void Stepping_with_the_physics_steps_waits_for_one()
    {
        _joy.setFix = true;
        _stage.Input.Touch(0, TouchPhase.Began, Centre);
        _stage.Runtime.Step(0.001f);
        Assert.Empty(_events);
        // The waiting touch is not lost: the first frame long enough for a physics step picks it
        // up.
        _stage.Runtime.Step(Time.fixedDeltaTime);
        Assert.Equal(["touch 500 300"], _events);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, true)]
    [InlineData(RuntimePlatform.LinuxEditor, true, true)]
    [InlineData(RuntimePlatform.Android, true, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    public void The_mouse_drives_the_joystick_on_desktops_and_in_the_editor(RuntimePlatform platform, bool editor, bool drives)
    {
        // The editor flag wins over the platform: Android with it takes the mouse, Android without
        // it does not.
        Rebuild(platform: platform, editor: editor);
        _stage.Input.MouseMove(Centre);
        _stage.Input.MouseDown();
        _stage.Frame();
        _stage.Input.MouseMove(new Vector2(500, 400));
        _stage.Frame();
        _stage.Input.MouseUp();
        _stage.Frame();

        // Moving the mouse 100 up equals the radius, so the strength is 1. Where the mouse is not
        // used, the same input must leave no event at all.
        string[] expected = drives ? ["touch 500 300", "move 0 1 1", "drag 500 300 / 500 400 / 0 100", "move 0 0 0", "up"] : [];
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void A_mouse_release_in_a_frame_without_a_physics_step_still_ends_the_press()
    {
        _joy.setFix = true;
        _stage.Input.MouseMove(Centre);
        _stage.Input.MouseDown();
        _stage.Runtime.Step(Time.fixedDeltaTime);
        _stage.Input.MouseUp();
        // The button goes up in a frame without a physics step. Unlike the end of a touch, this
        // release is still noticed by the next step.
        _stage.Runtime.Step(0.001f);
        _stage.Runtime.Step(Time.fixedDeltaTime);
        Assert.True(_joy.isUp);
        Assert.Equal("up", _events[^1]);
    }

    [Fact]
    public void Missing_parts_are_logged_when_the_joystick_is_created()
    {
        // The object is active, so the creation step runs inside AddComponent, before bg or circle
        // could be set. It writes an ordinary log line and does not throw.
        new GameObject("Broken").AddComponent<Joy>();
        Assert.Contains(("bg or circle is null", LogType.Log), _stage.Logs);
    }
}
