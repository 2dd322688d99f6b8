using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop.WindowInput;

/// <summary>
/// Reads what the window received since the previous frame: the mouse, the keys held, the text typed, and
/// changes of focus and of the minimised state. Text arrives as events while the window pumps its messages, so
/// it is collected in between frames and handed over once per frame.
/// </summary>
public sealed partial class WindowInputReader : IDisposable
{
    private const uint SdlWindowMinimized = 0x40;

    private readonly Game _game;
    private readonly System.Text.StringBuilder _typed = new();
    private readonly SdlInputWatch _watch = new();
    private bool _focused = true;
    private bool _minimised;
    private int _lastScroll;
    private Keys[] _keysDown = [];

    public WindowInputReader(Game game)
    {
        _game = game;
        game.Window.TextInput += (_, e) => OnText(e.Character);
        _lastScroll = Mouse.GetState().ScrollWheelValue;
    }

    /// <summary>Takes the state of this frame; text and changes are reported once.</summary>
    public WindowInputFrame Read()
    {
        var mouse = Mouse.GetState(_game.Window);
        var keyboard = Keyboard.GetState();
        var scroll = mouse.ScrollWheelValue - _lastScroll;
        _lastScroll = mouse.ScrollWheelValue;

        bool? focusChange = null;
        if (_game.IsActive != _focused) focusChange = _focused = _game.IsActive;
        bool? minimisedChange = null;
        var minimised = IsMinimised();
        if (minimised != _minimised) minimisedChange = _minimised = minimised;

        var text = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
        var changes = _watch.TakeButtons();
        if (changes.Count > 0) changes = changes.Select(c => c with { Position = ToBackBuffer(c.Position.X, c.Position.Y) }).ToList();
        return new WindowInputFrame(
            ToBackBuffer(mouse.X, mouse.Y),
            mouse.LeftButton == ButtonState.Pressed,
            mouse.RightButton == ButtonState.Pressed,
            mouse.MiddleButton == ButtonState.Pressed,
            scroll / 120f,
            KeysDown(keyboard),
            text,
            focusChange,
            minimisedChange,
            changes,
            _watch.TakeKeys());
    }

    public void Dispose() => _watch.Dispose();

    // The keys held, as a new array only when they changed: a frame hands over the previous frame's array
    // otherwise (no one writes into it), so holding keys or none costs nothing per frame.
    private Keys[] KeysDown(KeyboardState keyboard)
    {
        int count = keyboard.GetPressedKeyCount();
        if (count == _keysDown.Length)
        {
            bool same = true;
            for (int i = 0; i < count && same; i++) same = keyboard.IsKeyDown(_keysDown[i]);
            if (same) return _keysDown;
        }
        return _keysDown = count == 0 ? [] : keyboard.GetPressedKeys();
    }

    // The mouse counts window pixels; a full-screen window shows a back buffer of another size stretched.
    private Point ToBackBuffer(int x, int y)
    {
        var window = _game.Window.ClientBounds;
        var buffer = _game.GraphicsDevice.PresentationParameters;
        if (window.Width <= 0 || window.Height <= 0 || (window.Width == buffer.BackBufferWidth && window.Height == buffer.BackBufferHeight))
            return new Point(x, y);
        return new Point(x * buffer.BackBufferWidth / window.Width, y * buffer.BackBufferHeight / window.Height);
    }

    private void OnText(char c)
    {
        // Typed text carries two control characters, backspace and Enter (which arrives as a carriage return and
        // is given as a line feed); the others (Escape, Tab, ...) are keys, not text.
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c is not '\b' and not '\n') return;
        _typed.Append(c);
    }

    private bool IsMinimised()
    {
        try
        {
            // The game window's handle is not SDL's window; the window being drawn to is.
            var window = SDL_GL_GetCurrentWindow();
            return window != IntPtr.Zero && (SDL_GetWindowFlags(window) & SdlWindowMinimized) != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    // The same SDL library MonoGame loaded; MonoGame itself does not tell whether its window is minimised.
    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial IntPtr SDL_GL_GetCurrentWindow();
}

/// <summary>
/// One frame of window input. Mouse position in back buffer pixels from the top left; scroll in notches (up is
/// positive); focus and minimised changes are null when nothing changed. Button changes are every press and
/// release since the previous frame, oldest first, and key changes every key tap; the three button states and the
/// keys down are what was held at the frame.
/// </summary>
public readonly record struct WindowInputFrame(
    Point Mouse,
    bool LeftButton,
    bool RightButton,
    bool MiddleButton,
    float Scroll,
    Keys[] KeysDown,
    string TypedText,
    bool? FocusChanged,
    bool? MinimisedChanged,
    IReadOnlyList<ButtonChange>? ButtonChanges = null,
    IReadOnlyList<KeyChange>? KeyChanges = null);
