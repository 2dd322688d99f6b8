/*
 * Drives the desktop host with a window and checks how the engine's frames, the window and the
 * game's requests act on each other: size, full screen, pacing, quitting, screenshots and threads.
 * RunFrames steps a given number of frames, while Run goes on until the game quits and returns the
 * exit code. A FrameProbe in the scene records what a script sees in each update and then calls
 * OnUpdate, through which a test acts as the game from inside a frame. What is asked for in one
 * frame is therefore checked after a later one.
 */
using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

public sealed class DesktopHostTests
{
    [Fact]
    public void EachWindowFrameStepsTheEngineOnceWithTheScreenAtTheWindowsSize()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        test.RunFrames(3);

        Assert.Equal(3, probe.Updates);
        Assert.Equal((320, 240), probe.ScreenSize);
        // Real frame times differ between machines, so only a range is checked; the first frame
        // too must report a step above zero.
        Assert.All(probe.FrameTimes, dt => Assert.InRange(dt, 0.001f, 1f / 3f));

        test.Host.Window.Resize(400, 300);
        test.RunFrames(1);
        Assert.Equal((400, 300), probe.ScreenSize);
    }

    [Fact]
    public void AResolutionAskedForByTheGameResizesTheWindowBeforeTheNextFrame()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // frameCount is 1 in the first update, so the size is asked for once. The probe reads the
        // screen before it calls OnUpdate, so the new size can show only in the second frame.
        probe.OnUpdate = () => { if (Time.frameCount == 1) Screen.SetResolution(360, 200, false); };
        test.RunFrames(2);

        Assert.Equal((360, 200), (test.Host.Window.BackBufferWidth, test.Host.Window.BackBufferHeight));
        Assert.Equal((360, 200), probe.ScreenSize);
    }

    [Fact]
    public void AFullScreenResolutionFillsTheDisplayAndCanBeLeftAgain()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // Full screen is asked for in frame 1 and seen in frame 2, then left in frame 3 and seen
        // in frame 4, which is why the checks follow after two frames each.
        probe.OnUpdate = () =>
        {
            if (Time.frameCount == 1) Screen.SetResolution(640, 400, true);
            if (Time.frameCount == 3) Screen.SetResolution(320, 240, false);
        };
        test.RunFrames(2);
        Assert.True(test.Host.Window.IsFullScreen);
        // The size is compared with the back buffer and not with 640x400, because full screen
        // takes the size of the display.
        Assert.Equal((test.Host.Window.BackBufferWidth, test.Host.Window.BackBufferHeight), probe.ScreenSize);
        test.RunFrames(2);
        Assert.False(test.Host.Window.IsFullScreen);
        Assert.Equal((320, 240), probe.ScreenSize);
    }

    [Fact]
    public void QuittingFromTheGameClosesTheWindowWithItsExitCode()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // The update that quits is the last one: the count must still be 4 after Run returns.
        probe.OnUpdate = () => { if (probe.Updates == 4) Application.Quit(3); };

        Assert.Equal(3, test.Host.Run());
        Assert.Equal(4, probe.Updates);
        Assert.True(probe.QuitSeen);
    }

    [Fact]
    public void ScreenshotOptionWritesTheLastOfTheGivenFramesAndQuits()
    {
        var path = Path.Combine(Path.GetTempPath(), $"desktop-host-{Guid.NewGuid():N}.png");
        try
        {
            using var test = new TestHost(DesktopWindowOptions.Parse(["--width", "240", "--height", "160", "--screenshot", path, "--frames", "5"]));
            var probe = new GameObject("probe").AddComponent<FrameProbe>();

            Assert.Equal(0, test.Host.Run());
            Assert.Equal(5, probe.Updates);
            Assert.True(probe.QuitSeen);
            // A run of fixed length steps by the target frame time, whatever the real time was.
            Assert.All(probe.FrameTimes, dt => Assert.Equal(1f / 60, dt, 1e-6f));
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path));
            Assert.Equal((240, 160), (image.Width, image.Height));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheWindowFollowsTheFrameRateTheGameAsksFor()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        probe.OnUpdate = () => Application.targetFrameRate = 30;
        test.RunFrames(2);
        Assert.Equal(TimeSpan.FromSeconds(1.0 / 30), test.Host.Window.TargetElapsedTime);
        Assert.True(test.Host.Window.IsFixedTimeStep);

        // A rate beyond what pacing can hold runs the window as fast as it can, and back.
        probe.OnUpdate = () => Application.targetFrameRate = 100_000;
        test.RunFrames(2);
        Assert.False(test.Host.Window.IsFixedTimeStep);
        probe.OnUpdate = () => Application.targetFrameRate = 60;
        test.RunFrames(2);
        Assert.True(test.Host.Window.IsFixedTimeStep);
        Assert.Equal(TimeSpan.FromSeconds(1.0 / 60), test.Host.Window.TargetElapsedTime);
    }

    [Fact]
    public void AFrameIsShownAtOnceUnlessTheNextFollowsWithoutAPacingWait()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        // A white sprite in the middle of a black picture gives the screenshot below two points to
        // tell apart: the centre of the 320x240 window at (160, 120) and a corner at (10, 10).
        WorldScene.Sprite("Dot", WorldScene.Plain(4, Color.white), Vector3.zero, 0.2f);
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        var window = test.Host.Window;

        // Paced and on time: the pacing waits before the next frame, so waiting to show would only add latency.
        // (A slow rate, so that a busy machine does not make a frame late.)
        probe.OnUpdate = () => Application.targetFrameRate = 10;
        test.RunFrames(2);
        // Each of the twelve frames is looked at, so a single one left waiting to be shown fails
        // the test.
        var pending = 0;
        for (var i = 0; i < 12; i++)
        {
            test.RunFrames(1);
            if (window.HasPendingFrame) pending++;
        }
        Assert.Equal(0, pending);

        // Unpaced: the next frame's work runs while this one is painted, and it shows before that frame draws.
        probe.OnUpdate = () => Application.targetFrameRate = 100_000;
        test.RunFrames(3);
        Assert.True(window.HasPendingFrame);

        // A frame with a screenshot is shown at once, and the picture is that frame's.
        var shot = test.Capture();
        Assert.False(window.HasPendingFrame);
        PixelAssert.Near(shot, 160, 120, 255, 255, 255);
        PixelAssert.Near(shot, 10, 10, 0, 0, 0);
    }

    [Fact]
    public void TheFirstFrameIsDrawnWithoutWaitingAndThePacingStartsAfterIt()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        var paced = new List<bool>();
        probe.OnUpdate = () =>
        {
            // The flag is read during the update, so the first entry shows the window before
            // pacing starts: false, then true for the second and third. Quitting at the third
            // entry gives the list its exact length.
            paced.Add(test.Host.Window.IsFixedTimeStep);
            if (paced.Count == 3) Application.Quit(0);
        };

        Assert.Equal(0, test.Host.Run());
        Assert.Equal([false, true, true], paced);
        Assert.Equal(TimeSpan.FromSeconds(1.0 / 60), test.Host.Window.TargetElapsedTime);
    }

    [Fact]
    public void TheFirstUpdateCanRunAheadWhileTheWindowOpensAndTheMainThreadTakesOverBeforeDrawing()
    {
        using var test = new TestHost();
        int main = Environment.CurrentManagedThreadId;
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        var updateThreads = new List<int>();
        var events = new List<string>();
        // The thread and the order are recorded inside the callbacks. The list needs no lock as
        // long as the phases follow one another as expected below, with the other thread's entries
        // made before the main thread takes over.
        probe.OnUpdate = () =>
        {
            updateThreads.Add(Environment.CurrentManagedThreadId);
            events.Add("update " + Time.frameCount);
            if (probe.Updates == 3) Application.Quit(5);
        };
        test.Host.Window.Drawing += window => events.Add("drawn " + window.FramesDrawn);

        // The prepare step and the first update run on another thread while the window opens;
        // takeOver then runs on the main thread, before anything is drawn.
        int code = test.Host.RunWithFirstUpdateAhead(
            takeOver: () => events.Add(Environment.CurrentManagedThreadId == main ? "taken over on the main thread" : "taken over elsewhere"),
            prepare: () => events.Add(Environment.CurrentManagedThreadId == main ? "prepared on the main thread" : "prepared ahead"));

        Assert.Equal(5, code);
        Assert.NotEqual(main, updateThreads[0]);
        Assert.All(updateThreads.Skip(1), thread => Assert.Equal(main, thread));
        // Drawing is raised before the frame is counted, so update 1 pairs with "drawn 0". No
        // second "update 1" may appear: the first drawn frame uses the update that ran ahead.
        Assert.Equal(["prepared ahead", "update 1", "taken over on the main thread", "drawn 0", "update 2", "drawn 1", "update 3", "drawn 2"], events);
        Assert.True(probe.QuitSeen);
    }

    [Fact]
    public void TheDisplayStaysAwakeWhileTheGameSaysTheScreenMustNeverSleep()
    {
        using var test = new TestHost();
        // The host takes the setting over as it runs a frame, so each change is followed by one
        // frame before it is checked.
        test.RunFrames(1);
        Assert.False(test.Host.KeepsDisplayAwake);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        test.RunFrames(1);
        Assert.True(test.Host.KeepsDisplayAwake);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        test.RunFrames(1);
        Assert.False(test.Host.KeepsDisplayAwake);
    }

    [Fact]
    public void ClosingTheWindowQuitsTheGameAsApplicationQuitDoes()
    {
        using var test = new TestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // The close is asked for during update 2. The host may run up to two more updates before
        // it stops, hence the range of 2 to 4, and the exit code is 0 because the game gave none.
        probe.OnUpdate = () => { if (probe.Updates == 2) SdlEvents.Close(); };

        Assert.Equal(0, test.Host.Run());
        Assert.True(probe.QuitSeen);
        Assert.InRange(probe.Updates, 2, 4);
    }

    [Fact]
    public void TheClipboardIsTheSystemOne()
    {
        using var test = new TestHost();
        test.RunFrames(1);
        test.Runtime.Clipboard.Text = "复制 copy";
        Assert.Equal("复制 copy", test.Runtime.Clipboard.Text);
    }

    /// <summary>
    /// The values are recorded before OnUpdate is called, so a callback that tests Updates counts
    /// the current update, and ScreenSize is the size before the callback changes anything.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public int Updates;
        public (int, int) ScreenSize;
        public readonly List<float> FrameTimes = [];
        public bool QuitSeen;
        public Action? OnUpdate;

        protected override void Update()
        {
            Updates++;
            ScreenSize = (Screen.width, Screen.height);
            // The unscaled time is kept, so the game's time scale has no part in the checks.
            FrameTimes.Add(Time.unscaledDeltaTime);
            OnUpdate?.Invoke();
        }

        protected override void OnApplicationQuit() => QuitSeen = true;
    }
}
