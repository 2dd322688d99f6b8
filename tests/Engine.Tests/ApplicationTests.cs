/*
 * Tests application-wide state and the frame loop: focus, pause and quit callbacks, platform
 * settings, screen values and the recorded drawing. The tests act on the `Runtime` inherited from
 * `EngineTest`, advancing it with `Step` or a `HeadlessLoop`, and read the results through static
 * classes such as `Application`, `Time` and `Screen`. Those statics answer for whichever runtime
 * is current, so a test that creates a second one must make the first current again before reading
 * it.
 */
namespace Engine.Tests;

public class ApplicationTests : EngineTest
{
    /// <summary>
    /// Logs callbacks in the order they arrive. It also quits with code 7 on frame 3, so a test
    /// that wants only focus and pause entries must stay below three frames.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public List<string> Log = [];
        protected override void OnApplicationFocus(bool hasFocus) => Log.Add($"focus {hasFocus}");
        protected override void OnApplicationPause(bool pauseStatus) => Log.Add($"pause {pauseStatus}");
        protected override void OnApplicationQuit() => Log.Add("quit");
        protected override void Update()
        {
            if (Time.frameCount == 3) Application.Quit(7);
        }
    }

    [Fact]
    public void Focus_and_pause_events_from_the_backend_reach_behaviours_at_the_start_of_the_frame()
    {
        Watcher w = new GameObject("W").AddComponent<Watcher>();
        var changes = new List<bool>();
        Application.focusChanged += changes.Add;
        Input.Enqueue(InputEvent.FocusChanged(false));
        Input.Enqueue(InputEvent.PauseChanged(true));
        // Queuing alone calls nothing; the behaviours hear of the changes once `Step` runs a
        // frame.
        Assert.Empty(w.Log);
        Step();
        Input.Enqueue(InputEvent.PauseChanged(false));
        Input.Enqueue(InputEvent.FocusChanged(true));
        Step();
        // The second frame queued pause before focus, the reverse of the first, so this shows that
        // delivery follows the queue and not a fixed order of kinds.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, w.Log);
        Assert.Equal(new[] { false, true }, changes);
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void Quit_is_recorded_for_the_host_and_the_loop_stops_after_that_frame()
    {
        Watcher w = new GameObject("W").AddComponent<Watcher>();
        int quitting = 0;
        Application.quitting += () => quitting++;
        // Ten is only an upper limit: `Watcher` quits in frame 3, that frame completes, and the
        // loop returns the code given to `Quit`. The quit callbacks have run by the time it
        // returns.
        int exitCode = new HeadlessLoop(Runtime).RunFrames(10);
        Assert.Equal(7, exitCode);
        Assert.Equal(3, Time.frameCount);
        Assert.True(Runtime.QuitRequested);
        Assert.Equal(new[] { "quit" }, w.Log);
        Assert.Equal(1, quitting);
    }

    private sealed class QuitAtOnce : Behaviour
    {
        protected override void Update() => Application.Quit(4);
    }

    [Fact]
    public void The_real_time_loop_ends_with_the_frame_that_asked_to_quit()
    {
        new GameObject("Q").AddComponent<QuitAtOnce>();
        // No frame limit is passed here, so it is the quit request in the first `Update` that lets
        // this call return.
        Assert.Equal(4, new HeadlessLoop(Runtime).RunRealTime());
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void A_phone_platform_can_be_simulated()
    {
        // Creating a runtime also makes it current, so the assertions below read the phone's
        // values without a `MakeCurrent` call.
        using var phone = new EngineRuntime(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            PlayerPrefsPath = Path.Combine(TempFolder, "phone.json"),
            PersistentDataPath = Path.Combine(TempFolder, "phone-data"),
            InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
        });
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isMobilePlatform);
        Assert.True(Engine.Input.touchSupported);
        Assert.Equal(Path.Combine(TempFolder, "phone-data"), Application.persistentDataPath);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        // Changing the state after construction shows through the static property at once, with no
        // frame in between.
        phone.AppState.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);

        // The phone runtime still exists at this point; switching back is enough for `Application`
        // to answer for the first one.
        Runtime.MakeCurrent();
        Assert.False(Application.isMobilePlatform);
    }

    [Fact]
    public void Screen_sleep_frame_rate_and_size_are_settable()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 60;
        Runtime.ScreenState.Resize(800, 600);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
    }

    private sealed record Quad(string Name) : DrawItem;

    [Fact]
    public void The_recording_backend_keeps_what_each_frame_drew_in_order()
    {
        // The cast requires the fixture's runtime to use the recording backend and throws
        // otherwise.
        var backend = (RecordingRenderBackend)Runtime.RenderBackend;
        // The canvas is registered first but with the higher order, so finding "world" ahead of it
        // below proves that `order` decides within a stage. "gui" comes last because its stage
        // follows `Render`.
        Runtime.AddSystem(FrameStage.Render, () => Runtime.RenderBackend.Draw(new Quad("canvas")), order: 10);
        Runtime.AddSystem(FrameStage.Render, () => Runtime.RenderBackend.Draw(new Quad("world")), order: 0);
        Runtime.AddSystem(FrameStage.AfterGui, () => Runtime.RenderBackend.Draw(new Quad("gui")));
        Step(2);
        Assert.Equal(2, backend.Frames.Count);
        // Three items after two frames, not six: each frame keeps its own list.
        Assert.Equal(new[] { "world", "canvas", "gui" }, backend.LastFrame!.ItemsOf<Quad>().Select(q => q.Name));
        Assert.Equal(2, backend.LastFrame.Info.FrameCount);
        Assert.Equal(1280, backend.LastFrame.Info.ScreenWidth);
    }
}
