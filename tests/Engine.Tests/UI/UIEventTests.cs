/*
 * Tests UI events that hold two kinds of listener: runtime delegates, and persistent ones that
 * name a component and method on a target object. Counter stands at the receiving end and logs
 * each call as text, so a test can check which method ran, with what argument and how often. Most
 * tests invoke the event directly, without a pointer or a frame.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventTests : UiTest
{
    /// <summary>A target for persistent listeners, as a template would name it.</summary>
    public sealed class Counter : Behaviour
    {
        public readonly List<string> calls = [];
        public void Bump() => calls.Add("bump");
        public void Add(int amount) => calls.Add($"add {amount}");
        public void Show(float value) => calls.Add($"show {value}");
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_persistent_one()
    {
        var target = new GameObject("Panel").AddComponent<Counter>();
        var onClick = new Button.ButtonClickedEvent();
        onClick.AddPersistentListener(new PersistentListener("Panel", "Counter", "Bump") { target = target.gameObject });
        int runtime = 0;
        // Kept in a variable because RemoveListener needs the same delegate again; the second
        // lambda stays registered until all are removed.
        Action listener = () => runtime++;
        onClick.AddListener(listener);
        onClick.AddListener(() => runtime += 10);

        onClick.Invoke();
        // The two runtime listeners add 1 and 10. With the first removed, the next call adds only
        // 10, giving 21.
        Assert.Equal(11, runtime);
        onClick.RemoveListener(listener);
        onClick.Invoke();
        Assert.Equal(21, runtime);

        onClick.RemoveAllListeners();
        onClick.Invoke();
        Assert.Equal(21, runtime);
        Assert.Equal(0, onClick.runtimeListenerCount);
        Assert.Equal(1, onClick.GetPersistentEventCount());
        // One entry per Invoke, including the one after RemoveAllListeners.
        Assert.Equal(["bump", "bump", "bump"], target.calls);
    }

    [Theory]
    [InlineData("Add", "3", 0.5f, "add 3")]      // a fixed argument from the template
    [InlineData("Show", null, 0.5f, "show 0.5")] // no fixed argument: the event's own value
    [InlineData("Bump", null, 0.5f, "bump")]     // a method without parameters ignores the value
    public void Persistent_listeners_pass_a_fixed_argument_or_the_events_value(string method, string? argument, float value, string expected)
    {
        var target = new GameObject("Panel").AddComponent<Counter>();
        var onValueChanged = new Slider.SliderEvent();
        // The fixed argument is stored as text, so "3" has to be converted to the int that Add
        // takes.
        onValueChanged.AddPersistentListener(new PersistentListener("", nameof(Counter), method, argument) { target = target.gameObject });

        onValueChanged.Invoke(value);

        Assert.Equal([expected], target.calls);
    }

    [Fact]
    public void A_persistent_listener_that_names_nothing_callable_logs_what_is_wrong()
    {
        var target = new GameObject("Panel").AddComponent<Counter>();
        var onClick = new Button.ButtonClickedEvent();
        onClick.AddPersistentListener(new PersistentListener("Panel", "Counter", "Missing") { target = target.gameObject });
        // Registered after the broken listener, so its call proves that a failure is logged
        // without stopping the listeners behind it.
        onClick.AddPersistentListener(new PersistentListener("Panel", "Counter", "Bump") { target = target.gameObject });

        var errors = scene.CaptureErrors(() => onClick.Invoke());

        Assert.Contains(errors, e => e.Contains("Missing") && e.Contains("Panel"));
        Assert.Equal(["bump"], target.calls);
    }

    [Fact]
    public void A_cloned_button_keeps_its_persistent_listener_pointing_into_the_clone()
    {
        Image image = scene.AddImage("Button", scene.canvas.transform, new Vector2(100f, 40f));
        var counter = image.gameObject.AddComponent<Counter>();
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(new PersistentListener("", nameof(Counter), "Bump") { target = image.gameObject });
        // The lambda holds the original counter. Had the clone copied this runtime listener,
        // "runtime" would turn up in the original's calls.
        button.onClick.AddListener(() => counter.calls.Add("runtime"));

        Button copy = EngineObject.Instantiate(button, scene.canvas.transform);
        copy.onClick.Invoke();

        Assert.Empty(counter.calls);
        // The target was the button's own object, so in the clone it must be the clone's object,
        // and only its counter is bumped.
        Assert.Equal(["bump"], copy.GetComponent<Counter>()!.calls);
    }
}
