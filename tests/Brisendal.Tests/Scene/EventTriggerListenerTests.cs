/*
 * Checks that the listener passes engine events on to its delegate fields. The pointer test plays
 * mouse input on a UI stage and runs a frame after each change; the physics test steps the runtime
 * by whole fixed steps. Each delegate writes a line to _events, so one comparison covers which
 * events came, in what order and with what arguments.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly UiStage _stage = new();
    private readonly List<string> _events = [];

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Get_adds_one_listener_and_returns_it_again()
    {
        var go = new GameObject("Icon");
        var first = EventTriggerListener.Get(go);
        Assert.Same(first, EventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void Pointer_events_pass_the_object_and_the_pointer_position()
    {
        var icon = _stage.AddImage("Icon", new Vector2(100, 100));
        var listener = EventTriggerListener.Get(icon.gameObject);
        listener.onEnter = go => _events.Add("enter " + go.name);
        listener.onDown = (go, p) => _events.Add($"down {p.x} {p.y}");
        listener.onBeginDrag = (go, p) => _events.Add($"begin {p.x} {p.y}");
        listener.onDrag = (go, p) => _events.Add($"drag {p.x} {p.y}");
        listener.onEndDrag = go => _events.Add("end");
        listener.onUp = go => _events.Add("up");
        listener.onClick = go => _events.Add("click");
        // Set so that a select would show up in the list; none is expected.
        listener.onSelect = go => _events.Add("select");
        _stage.Frame();

        _stage.Input.MouseMove(new Vector2(500, 300));
        _stage.Input.MouseDown();
        _stage.Frame();
        _stage.Input.MouseMove(new Vector2(530, 300));
        _stage.Frame();
        // Released 30 pixels from the press, after a drag, so end and up follow but no click.
        _stage.Input.MouseUp();
        _stage.Frame();
        // Pressed and released at one point, so a click follows the up; the pointer never left the
        // icon, so enter doesn't repeat.
        _stage.Click(new Vector2(510, 310));

        Assert.Equal(["enter Icon", "down 500 300", "begin 530 300", "drag 530 300", "end", "up", "down 510 310", "up", "click"], _events);
    }

    [Fact]
    public void Trigger_and_collision_messages_reach_their_fields()
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        var listener = EventTriggerListener.Get(zone);
        listener.onTriggerEnter2D = other => _events.Add("enter " + other.name);
        listener.onTriggerExit2D = other => _events.Add("exit " + other.name);
        var player = new GameObject("Player");
        player.transform.position = new Vector3(5, 0, 0);
        player.AddComponent<CircleCollider2D>();
        // 2D trigger messages need a Rigidbody2D on at least one of the two objects.
        player.AddComponent<Rigidbody2D>();

        // This step has the player outside. The two steps inside must give a single enter, and the
        // one after leaving gives the exit.
        _stage.Runtime.Step(Time.fixedDeltaTime);
        player.transform.position = Vector3.zero;
        _stage.Runtime.Step(Time.fixedDeltaTime);
        _stage.Runtime.Step(Time.fixedDeltaTime);
        player.transform.position = new Vector3(5, 0, 0);
        _stage.Runtime.Step(Time.fixedDeltaTime);

        Assert.Equal(["enter Player", "exit Player"], _events);
    }
}
