/*
 * Counts callbacks from two small components while the test moves the frames itself: key events go
 * into the input queue, destruction is requested on the object, and the callbacks run as frames
 * are stepped.
 */
using Engine;

namespace Brisendal.Tests.Script;

public class BackButtonTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private InputEventQueue Keys => (InputEventQueue)_host.Runtime.InputBackend;

    [Fact]
    public void The_back_key_calls_the_callback_once_per_press()
    {
        var back = new GameObject("ui").AddComponent<KorvaleAndroidBackButton>();
        int calls = 0;
        back.backEvent = () => calls++;

        Keys.KeyDown(KeyCode.Escape);
        _host.Step(3); // held down: one call
        Keys.KeyUp(KeyCode.Escape);
        // Gives the release a frame of its own, so the next KeyDown counts as a second press.
        _host.Step();
        Keys.KeyDown(KeyCode.Escape);
        _host.Step();

        Assert.Equal(2, calls);
    }

    [Fact]
    public void OnDestoryItem_runs_its_callback_when_destroyed()
    {
        var item = new GameObject("item").AddComponent<OnDestoryItem>();
        int calls = 0;
        item.SetDestoryItem(() => calls++);
        EngineObject.Destroy(item.gameObject);
        _host.Step();
        Assert.Equal(1, calls);
    }
}
