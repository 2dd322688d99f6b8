using Engine.Desktop.Graphics;
using Engine.Desktop.Fonts;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Window;

// Engine has types of the same names; inside its namespace these mean the graphics library's.
using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The native window: a MonoGame game paced at the target frame rate, with a resizable back buffer, the drawing
/// services every frame uses, and the screenshot of the last frame. What a frame does is given by whoever hosts
/// the window, through <see cref="Drawing"/>: the whole frame (input, world step, drawing) runs there, once per
/// drawn frame, so a slow frame is never stepped twice without being drawn.
/// </summary>
public class DesktopWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private TriangleBatch? _batch;
    private string? _screenshotPath;
    private bool _screenshotRequested;
    private bool _resizing;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan? _lastFrameStart;
    private bool _framePending;
    private bool _showAtOnce;
    private bool _pictureBegun;

    public DesktopWindow(DesktopWindowOptions options)
    {
        Options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // Pacing comes from the fixed time step, not from the display, so a virtual display holds the rate too.
            SynchronizeWithVerticalRetrace = false,
            // UI shape masks draw into the stencil buffer.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / options.TargetFrameRate);
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public DesktopWindowOptions Options { get; }

    /// <summary>
    /// Raised once per frame; <see cref="FrameTime"/> tells how long the previous frame took. The back buffer is
    /// cleared when the first thing is drawn into it (see <see cref="ShowPendingFrame"/> for why not sooner).
    /// </summary>
    public event Action<DesktopWindow>? Drawing;

    /// <summary>Raised when the back buffer changed size (the user resized the window, or <see cref="Resize"/>).</summary>
    public event Action<int, int>? Resized;

    /// <summary>Raised after a screenshot was taken (and written, if it had a file).</summary>
    public event Action<Screenshot>? ScreenshotTaken;

    public TriangleBatch Batch => _batch ?? throw NotStarted();
    /// <summary>The fonts text is drawn with; ready from the start, since measuring text needs no graphics.</summary>
    public FontLibrary Fonts { get; } = new();

    /// <summary>The colour the back buffer is cleared to at the start of each frame.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Real seconds since the previous frame began (the target frame time for the first frame).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <summary>The most recent screenshot, if one was taken.</summary>
    public Screenshot? LastScreenshot { get; private set; }

    /// <summary>Captures the next drawn frame; writes it as PNG when a path is given.</summary>
    public void RequestScreenshot(string? path = null)
    {
        _screenshotRequested = true;
        _screenshotPath = path;
    }

    /// <summary>Sets the back buffer (and window) size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size must be positive, got {width}x{height}");
        ApplySize(width, height);
    }

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>
    /// Fills the display with the window (borderless, without changing the display's mode) or returns it to a
    /// window; the back buffer keeps the size asked for.
    /// </summary>
    public void SetFullScreen(bool fullScreen)
    {
        if (_graphics.IsFullScreen == fullScreen) return;
        ShowPendingFrame();
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = fullScreen;
        _resizing = true;
        try
        {
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        Resized?.Invoke(BackBufferWidth, BackBufferHeight);
    }

    protected override void Initialize()
    {
        StartupTimeline.Mark("graphics device created");
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _batch = new TriangleBatch(GraphicsDevice, BeginPicture);
        StartupTimeline.Mark("drawing batch ready");
    }

    /// <summary>
    /// Shows the frame drawn last if it is still waiting to be shown. A software rasteriser paints a frame only once
    /// it is handed over, and the swap waits for the paint: shown at once, the painting would run while the main
    /// thread sits idle, and the next frame's work while the painting threads do. So when the next frame follows at
    /// once (no pacing wait: unpaced, or the last frame came clearly late), a frame is handed over when drawn and
    /// shown only when the next frame is about to put its first pixel into the back buffer (or the window changes
    /// size): the next frame's update and the building of its first triangles run beside the painting, as they run
    /// beside a graphics card's drawing on other drivers. The first frame, a screenshot and the last frame are shown
    /// at once.
    /// </summary>
    public void ShowPendingFrame()
    {
        if (!_framePending) return;
        _framePending = false;
        GraphicsDevice.Present();
    }

    /// <summary>Whether the frame drawn last is handed to the driver but not shown yet (see <see cref="ShowPendingFrame"/>).</summary>
    public bool HasPendingFrame => _framePending;

    // Called by the batch right before its first clear or draw of the frame.
    private void BeginPicture()
    {
        if (_pictureBegun) return;
        _pictureBegun = true;
        ShowPendingFrame();
        GraphicsDevice.Clear(ClearColor);
    }

    // Paced frames that keep the rate arrive a little after the target time (the pacing wait oversleeps), and the
    // pacing waits again before the next one: only a clearly late frame means the loop runs behind.
    private bool NextFrameFollowsAtOnce => !IsFixedTimeStep || FrameTime > TargetElapsedTime.TotalSeconds * 1.2;

    protected override void EndDraw()
    {
        if (!_showAtOnce && NextFrameFollowsAtOnce)
        {
            GlPipeline.Flush();
            _framePending = true;
            return;
        }
        base.EndDraw();
        if (FramesDrawn == 1) StartupTimeline.Mark("first frame shown");
    }

    protected override void UnloadContent()
    {
        _batch?.Dispose();
    }

    protected override void Draw(GameTime gameTime)
    {
        var now = _clock.Elapsed;
        FrameTime = _lastFrameStart is { } previous ? (float)(now - previous).TotalSeconds : (float)TargetElapsedTime.TotalSeconds;
        _lastFrameStart = now;
        _pictureBegun = false;
        Batch.Transform = TriangleBatch.PixelSpace(BackBufferWidth, BackBufferHeight);
        Batch.Clip = null;
        if (FramesDrawn == 0) StartupTimeline.Mark("first frame begins");
        Drawing?.Invoke(this);
        Batch.Flush();
        // A frame that drew nothing still shows the cleared window.
        BeginPicture();
        FramesDrawn++;

        var last = Options.LastFrame is { } limit && FramesDrawn >= limit;
        _showAtOnce = FramesDrawn == 1 || last || _screenshotRequested;
        if (last && Options.ScreenshotPath is { } lastFramePath) TakeScreenshot(lastFramePath);
        else if (_screenshotRequested) TakeScreenshot(_screenshotPath);
        if (last) Exit();
    }

    private void TakeScreenshot(string? path)
    {
        _screenshotRequested = false;
        var shot = Screenshot.OfBackBuffer(GraphicsDevice);
        if (path is not null) shot.SavePng(path);
        LastScreenshot = shot;
        ScreenshotTaken?.Invoke(shot);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (!_resizing && bounds.Width > 0 && bounds.Height > 0) ApplySize(bounds.Width, bounds.Height);
    }

    private void ApplySize(int width, int height)
    {
        if (width == _graphics.PreferredBackBufferWidth && height == _graphics.PreferredBackBufferHeight
            && GraphicsDevice is { } device && device.PresentationParameters.BackBufferWidth == width
            && device.PresentationParameters.BackBufferHeight == height)
            return;
        ShowPendingFrame();
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        Resized?.Invoke(BackBufferWidth, BackBufferHeight);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _graphics.Dispose();
            DeleteReleasedGlContexts();
            Fonts.Dispose();
        }
        base.Dispose(disposing);
    }

    // MonoGame keeps the GL context of a disposed device in a static list and deletes it during the next window's
    // loop, when the display it belongs to is already closed, which crashes the process. A process that opens more
    // than one window (the tests) therefore deletes it here, while this window still exists.
    private static readonly System.Reflection.MethodInfo? DisposeContexts = typeof(GraphicsDevice).GetMethod(
        "DisposeContexts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

    private static void DeleteReleasedGlContexts() => DisposeContexts?.Invoke(null, null);

    private static InvalidOperationException NotStarted() =>
        new("the window's graphics are not ready: use them from Drawing or after the first frame (Run or RunOneFrame)");
}
