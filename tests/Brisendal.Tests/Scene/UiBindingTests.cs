/*
 * Checks how script functions are attached to UI and application events, and when they are
 * released. AddClick records the function in the static map KorvaleBehaviour.buttons, keyed by the
 * object, and RemoveClick or the destruction of a helper component takes it out and releases it.
 * AddButtonEvent, the slider and input field helpers and the pause and focus helpers are tried by
 * triggering the event and reading Lua globals back. The last tests cover the component's own
 * callbacks, scrolling to the bottom and the check for UI under a point.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

public sealed class UiBindingTests : IDisposable
{
    private readonly UiStage _stage = new();
    private static readonly Vector2 Centre = new(500, 300);

    /// <summary>
    /// The functions add to this counter, and adding to an unset global would be a Lua error.
    /// </summary>
    public UiBindingTests() => _stage.Lua.DoString("clicks = 0");

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Unboxing needs the exact type, and Lua numbers arrive as double, so a cast to int would
    /// throw.
    /// </summary>
    private double Clicks => (double)_stage.Global("clicks")!;

    [Fact]
    public void A_registered_click_calls_the_function_with_the_object_until_it_is_removed()
    {
        var button = _stage.AddButton("Ok", new Vector2(100, 40));
        var f = _stage.Function("function(go) clicks = clicks + 1 clicked = go end");
        KorvaleBehaviour.AddClick(button.gameObject, f);

        _stage.Click(Centre);
        Assert.Equal(1, Clicks);
        Assert.Same(button.gameObject, _stage.Global("clicked"));

        // Drops the map entry and releases the function, but does not take the listener off the
        // button.
        KorvaleBehaviour.RemoveClick(button.gameObject);
        Assert.False(f.IsAlive);
        Assert.Empty(KorvaleBehaviour.buttons);

        // The listener stays and now reaches a released function: reported, and no script code runs.
        _stage.Click(Centre);
        Assert.Equal(1, Clicks);
        Assert.Contains(_stage.Errors, e => e.Contains("disposed"));
    }

    /// <summary>
    /// The second call fails before it touches the button or the map: the first function stays
    /// registered and the listener count stays at 1. A script that wants another function must call
    /// RemoveClick first.
    /// </summary>
    [Fact]
    public void A_second_registration_of_an_object_fails_and_leaves_the_first()
    {
        var button = _stage.AddButton("Ok", new Vector2(100, 40));
        var first = _stage.Function("function() clicks = clicks + 1 end");
        KorvaleBehaviour.AddClick(button.gameObject, first);

        var error = Assert.Throws<ArgumentException>(() =>
            KorvaleBehaviour.AddClick(button.gameObject, _stage.Function("function() clicks = clicks + 10 end")));
        Assert.Contains("RemoveClick", error.Message);
        Assert.Same(first, KorvaleBehaviour.buttons[button.gameObject]);
        Assert.Equal(1, button.onClick.runtimeListenerCount);
    }

    /// <summary>
    /// The map entry is made before the missing button is noticed, so the failed call leaves the
    /// function registered and alive. The caller still has to call RemoveClick to release it;
    /// calling it once more does no harm.
    /// </summary>
    [Fact]
    public void A_registration_without_a_button_fails_but_is_still_released_by_RemoveClick()
    {
        var plain = new GameObject("Plain");
        var f = _stage.Function("function() end");
        Assert.Throws<InvalidOperationException>(() => KorvaleBehaviour.AddClick(plain, f));
        Assert.True(KorvaleBehaviour.buttons.ContainsKey(plain));

        KorvaleBehaviour.RemoveClick(plain);
        Assert.False(f.IsAlive);
        KorvaleBehaviour.RemoveClick(plain); // no entry any more: nothing happens
    }

    [Fact]
    public void Destroying_any_helper_component_releases_every_click_registration()
    {
        var ok = _stage.AddButton("Ok", new Vector2(100, 40));
        var f = _stage.Function("function() end");
        KorvaleBehaviour.AddClick(ok.gameObject, f);
        // This component has no link to the button. The map is shared by all components, so the
        // end of any one of them releases the functions of all objects.
        var unrelated = new GameObject("Elsewhere").AddComponent<KorvaleBehaviour>();

        EngineObject.Destroy(unrelated.gameObject);
        _stage.Frame();

        Assert.False(f.IsAlive);
        Assert.Empty(KorvaleBehaviour.buttons);
    }

    [Fact]
    public void A_button_event_replaces_the_run_time_listeners_and_keeps_the_template_ones()
    {
        var button = _stage.AddButton("Ok", new Vector2(100, 40));
        int templateCalls = 0;
        button.gameObject.AddComponent<KorvaleBehaviour>().onClickFuc = () => templateCalls++;
        // A persistent listener finds its method by name on the target, so the click reaches
        // OnClick of the component added above and through it onClickFuc.
        button.onClick.AddPersistentListener(new PersistentListener("", "KorvaleBehaviour", "OnClick") { target = button.gameObject });
        KorvaleBehaviour.AddButtonEvent(button.gameObject, _stage.Function("function(...) clicks = clicks + 1 args = select('#', ...) end"));
        KorvaleBehaviour.AddButtonEvent(button.gameObject, _stage.Function("function(...) clicks = clicks + 10 args = select('#', ...) end"));

        _stage.Click(Centre);

        // Only the second function ran: 10, not 11, so each AddButtonEvent removes the run-time
        // listeners before adding its own. The function gets no arguments, whereas a function
        // given to AddClick receives the clicked object.
        Assert.Equal(10, Clicks);
        Assert.Equal(0.0, _stage.Global("args"));
        Assert.Equal(1, button.onClick.runtimeListenerCount);
        Assert.Equal(1, templateCalls);
    }

    /// <summary>
    /// The image gives the new button an area that the pointer can hit.
    /// </summary>
    [Fact]
    public void A_button_event_adds_a_button_when_the_object_has_none()
    {
        var image = _stage.AddImage("Icon", new Vector2(100, 40));
        KorvaleBehaviour.AddButtonEvent(image.gameObject, _stage.Function("function() clicks = clicks + 1 end"));
        _stage.Click(Centre);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void Slider_and_input_field_events_pass_the_new_value_and_the_text()
    {
        var slider = _stage.AddRect("Volume", new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        KorvaleBehaviour.AddSliderEvent(slider.gameObject, _stage.Function("function(v) volume = v end"));
        slider.value = 0.25f;
        // 0.25 has an exact float form, so the value comes back from Lua as the same double.
        Assert.Equal(0.25, _stage.Global("volume"));

        var field = _stage.AddRect("Name", new Vector2(200, 20)).gameObject.AddComponent<InputField>();
        KorvaleBehaviour.OnInputFieldEditEnd(field.gameObject, _stage.Function("function(t) typed = t end"));
        field.text = "Ayla";
        // The event belongs to the end of an edit, so the field is activated and then deactivated
        // before the text is read back.
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Equal("Ayla", _stage.Global("typed"));
    }

    [Fact]
    public void Slider_and_input_field_events_on_other_objects_do_nothing()
    {
        var plain = new GameObject("Plain");
        KorvaleBehaviour.AddSliderEvent(plain, _stage.Function("function() end"));
        KorvaleBehaviour.OnInputFieldEditEnd(plain, _stage.Function("function() end"));
        // The one component left is the Transform. Unlike AddButtonEvent, these helpers do not add
        // the control they need.
        Assert.Single(plain.GetComponents<Component>());
    }

    [Fact]
    public void Pause_and_focus_callbacks_each_get_their_own_component()
    {
        var go = new GameObject("App");
        KorvaleBehaviour.AddApplicationPause(go, _stage.Function("function(p) paused = p end"));
        KorvaleBehaviour.AddApplicationFocus(go, _stage.Function("function(f) focused = f end"));
        // Each call adds a component of its own, so the second registration cannot overwrite the
        // first.
        Assert.Equal(2, go.GetComponents<KorvaleBehaviour>().Length);

        _stage.Runtime.SetPaused(true);
        _stage.Runtime.SetFocused(false);
        Assert.Equal(true, _stage.Global("paused"));
        Assert.Equal(false, _stage.Global("focused"));

        _stage.Runtime.SetPaused(false);
        _stage.Runtime.SetFocused(true);
        Assert.Equal(false, _stage.Global("paused"));
        Assert.Equal(true, _stage.Global("focused"));
    }

    [Fact]
    public void The_component_forwards_its_moments_to_the_callbacks_read_at_each_moment()
    {
        var go = new GameObject("Host");
        // Awake does not run while the object is inactive, which leaves time to set awakeFuc. On
        // an active object it would run inside AddComponent, before any callback was assigned.
        go.SetActive(false);
        var helper = go.AddComponent<KorvaleBehaviour>();
        var seen = new List<string>();
        helper.awakeFuc = () => seen.Add("awake");
        helper.startFuc = () => seen.Add("start");
        helper.noFixUpdateFuc = () => seen.Add("frame");
        helper.updateFuc = () => seen.Add("fixed");
        helper.onClickFuc = () => seen.Add("click");
        helper.onDestroyFuc = () => seen.Add("destroy");
        go.SetActive(true);

        _stage.Runtime.Step(Time.fixedDeltaTime);
        _stage.Runtime.Step(Time.fixedDeltaTime);
        go.SendMessage("OnClick");
        helper.awakeFuc = () => seen.Add("late awake");
        EngineObject.Destroy(go);
        _stage.Frame();

        // The first step gives awake, start and frame without a fixed update; the second gives
        // fixed before frame. Destroy waits for the end of the frame, so one more "frame" follows
        // the click. Awake runs once, so the late callback stays silent, and no "destroy" entry is
        // expected.
        Assert.Equal(["awake", "start", "frame", "fixed", "frame", "click", "frame"], seen);
    }

    /// <summary>
    /// The content moves up by what does not fit: 800 - 500 = 300. Content that is shorter than the
    /// view or just as tall stays at 0, and x keeps its 7 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 0)]
    [InlineData(800, 500, 300)]
    [InlineData(500, 500, 0)]
    public void Moving_a_scroll_view_to_the_bottom_needs_a_taller_content(float contentHeight, float viewHeight, float expectedY)
    {
        var view = _stage.AddRect("List", new Vector2(200, viewHeight));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = _stage.AddRect("Content", new Vector2(200, contentHeight), view);
        scroll.content.localPosition = new Vector3(7, 0, 0);

        KorvaleBehaviour.ScrollRectMoveToBottom(view.gameObject);

        Assert.Equal(new Vector3(7, expectedY, 0), scroll.content.localPosition);
    }

    [Fact]
    public void The_UI_check_finds_a_button_and_not_empty_screen()
    {
        // A 100 x 40 button at the centre covers x from 450 to 550 and y from 280 to 320. The
        // canvas also spans (10, 10), but it draws nothing there and so does not count as UI.
        _stage.AddButton("Ok", new Vector2(100, 40));
        _stage.Frame();
        Assert.True(KorvaleBehaviour.haveCheckUI(500, 300));
        Assert.False(KorvaleBehaviour.haveCheckUI(10, 10));
        Assert.Equal(["Ok"], IPointerOverUI.Instance.getPointerOverUiObject(500, 300).Select(h => h.gameObject!.name));
        Assert.True(IPointerOverUI.Instance.IsPointerOverUIObject(_stage.Canvas, new Vector2(500, 300)));
    }
}
