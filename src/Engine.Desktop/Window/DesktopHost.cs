using Engine.Desktop.Audio;
using Engine.Desktop.Fonts;
using Engine.Desktop.Graphics;
using Engine.Desktop.Rendering;
using Engine.Desktop.WindowInput;
using Engine.UI;
using System.Runtime.ExceptionServices;

namespace Engine.Desktop.Window;

/// <summary>
/// Runs an engine in a desktop window: one engine frame per window frame at the target frame rate, with the
/// window's input, drawing and clipboard as the engine's backends and the engine's screen kept at the window's
/// size. The app builds its scene on the runtime, then calls <see cref="Run"/>:
/// <code>
/// using var runtime = new EngineRuntime(engineOptions);
/// using var host = new DesktopHost(runtime, DesktopWindowOptions.Parse(args));
/// // ... create the scene ...
/// return host.Run();
/// </code>
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly WindowInputReader _reader;
    private readonly ScreenSaver _screenSaver = new();
    private (int Width, int Height, bool FullScreen)? _requestedSize;
    private int _frameRate;
    private bool _pacingHeldBack;
    private Thread? _ahead;
    private Action? _takeOver;
    private ExceptionDispatchInfo? _aheadFailure;

    /// <summary>Target frame rates above this run the window unpaced.</summary>
    public const int UnpacedAbove = 1000;

    public DesktopHost(EngineRuntime runtime, DesktopWindowOptions options)
    {
        Runtime = runtime;
        // The sound device opens on the thread pool while the window is made; opening the backend below waits
        // for it where it is not done yet.
        _ = Task.Run(() => SoundDevice.Available);
        Window = new DesktopWindow(options);
        StartupTimeline.Mark("window created");
        Input = new WindowInputBackend();
        Render = new WindowRenderBackend(Window);
        _reader = new WindowInputReader(Window);
        _frameRate = options.TargetFrameRate;

        runtime.InputBackend = Input;
        runtime.RenderBackend = Render;
        runtime.Clipboard = new SdlClipboard();
        Audio = DesktopAudioBackend.Open();
        StartupTimeline.Mark("sound device opened");
        runtime.GetService<AudioMixer>().backend = Audio;
        // UI layout measures text with the fonts it will be drawn with.
        TextMeasure.current = new FontTextMeasurer(Window.Fonts);
        runtime.ScreenState.Resize(options.Width, options.Height);
        // A script asks for a size in the middle of a frame; the window changes size before the next one.
        runtime.ScreenState.ResolutionRequested += (width, height, fullScreen) => _requestedSize = (width, height, fullScreen);
        Window.Drawing += _ => RunFrame();
        Window.Exiting += (_, _) => OnWindowClosing();
    }

    public EngineRuntime Runtime { get; }
    public DesktopWindow Window { get; }
    public WindowInputBackend Input { get; }
    public WindowRenderBackend Render { get; }

    /// <summary>The sound device, or a silent stand-in where the machine has none.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Whether the display is kept from sleeping (the game set <see cref="Screen.sleepTimeout"/> to never).</summary>
    public bool KeepsDisplayAwake => _screenSaver.KeptAwake;

    /// <summary>
    /// As <see cref="Run()"/>, but the first frame's update (everything before drawing, where a game starts)
    /// runs on a helper thread while the main thread opens the window's graphics device; then, on the main
    /// thread, <paramref name="takeOver"/> hands over whatever that update made that belongs to one thread, and
    /// the frame is drawn. <paramref name="prepare"/>, when given, runs on the helper first (the app builds its
    /// scene there). The two threads never touch the engine at the same time: the main thread waits for the
    /// helper before its first frame.
    /// </summary>
    public int RunWithFirstUpdateAhead(Action takeOver, Action? prepare = null)
    {
        float firstFrameTime = 1f / _frameRate;
        _takeOver = takeOver;
        _ahead = new Thread(() =>
        {
            try
            {
                Runtime.MakeCurrent();
                prepare?.Invoke();
                Runtime.StepUntilDrawing(firstFrameTime);
            }
            catch (Exception e)
            {
                _aheadFailure = ExceptionDispatchInfo.Capture(e);
            }
        }, AheadStackSize) { Name = "first update", IsBackground = true };
        _ahead.Start();
        try
        {
            return Run();
        }
        finally
        {
            // A window that closed or failed before its first frame: the helper finishes and hands over all the
            // same, before the runtime is shut down.
            if (_ahead is { } ahead)
            {
                _ahead = null;
                ahead.Join();
                _takeOver?.Invoke();
            }
        }
    }

    // The main thread's stack: the game's start runs its scripts there.
    private const int AheadStackSize = 8 * 1024 * 1024;

    /// <summary>Shows the window and runs until the game quits or the window is closed; returns the exit code.</summary>
    public int Run()
    {
        // MonoGame updates once before its loop and then, with a fixed time step, waits a whole frame time before
        // it draws: the first frame is drawn as soon as the window is ready instead, and the pacing starts after it.
        Window.IsFixedTimeStep = false;
        _pacingHeldBack = true;
        Window.Run();
        return Runtime.ExitCode;
    }

    /// <summary>Runs frames without handling the window's own events (tests drive input through <see cref="Input"/>).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Window.RunOneFrame();
    }

    /// <summary>Takes a picture of the next frame; writes it as PNG when a path is given.</summary>
    public void RequestScreenshot(string? path = null) => Window.RequestScreenshot(path);

    public Screenshot? LastScreenshot => Window.LastScreenshot;

    private void RunFrame()
    {
        if (_ahead is { } ahead)
        {
            _ahead = null;
            FinishFrameBegunAhead(ahead);
        }
        else
        {
            if (_requestedSize is { } size)
            {
                _requestedSize = null;
                Window.SetFullScreen(size.FullScreen);
                Window.Resize(size.Width, size.Height);
            }
            Runtime.ScreenState.Resize(Window.BackBufferWidth, Window.BackBufferHeight);
            _screenSaver.Follow(Runtime.ScreenState.SleepTimeout);
            Input.Collect(_reader.Read(), Window.BackBufferHeight);
            Runtime.Step(FrameTime());
        }
        // After the step, so a rate the game asked for in this frame already paces the wait for the next one.
        FollowTargetFrameRate();
        if (Runtime.QuitRequested) Window.Exit();
    }

    private void FinishFrameBegunAhead(Thread ahead)
    {
        ahead.Join();
        _takeOver?.Invoke();
        _takeOver = null;
        _aheadFailure?.Throw();
        Runtime.FinishStep();
    }

    // A run of a fixed number of frames (a screenshot) steps by the target frame time, so frame N shows the same
    // picture on every run and every machine; an open-ended run steps by the time that really passed.
    private float FrameTime() => Window.Options.LastFrame is null && !Window.Options.FixedFrameTime ? Window.FrameTime : 1f / _frameRate;

    private void FollowTargetFrameRate()
    {
        var target = Runtime.AppState.TargetFrameRate;
        var rate = target > 0 ? target : Window.Options.TargetFrameRate;
        if (rate == _frameRate && !_pacingHeldBack) return;
        _frameRate = rate;
        _pacingHeldBack = false;
        // A frame shorter than the pacing can hold (under a millisecond) means "as fast as possible": the
        // fixed time step would only run catch-up updates.
        Window.IsFixedTimeStep = rate <= UnpacedAbove;
        if (Window.IsFixedTimeStep) Window.TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }

    private void OnWindowClosing()
    {
        // Closing the window quits the game as Application.Quit does, so behaviours get OnApplicationQuit and the
        // settings are saved.
        if (Runtime.QuitRequested) return;
        Runtime.MakeCurrent();
        Application.Quit(0);
    }

    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        _reader.Dispose();
        Render.Dispose();
        Window.Dispose();
    }
}
