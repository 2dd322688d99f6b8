using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.Desktop.WindowInput;

/// <summary>
/// Turns what the window saw each frame into the engine's input events: changes of the mouse, buttons and keys,
/// typed text, scrolling, focus and minimising. The left mouse button also acts as finger 0, so code that reads
/// touches works with the mouse. Positions go from the window's top-left origin to the engine's bottom-left one.
/// </summary>
public sealed class WindowInputBackend : IInputBackend
{
    /// <summary>The finger the mouse plays.</summary>
    public const int MouseFinger = 0;

    private readonly List<InputEvent> _pending = [];
    // Held keys in the order they went down, so releases are reported in a stable order.
    private readonly List<KeyCode> _held = [];
    private readonly List<KeyCode> _down = [];
    private Vector2? _mouse;
    private readonly bool[] _buttons = new bool[3];

    /// <summary>Adds the events of one frame of window input; <paramref name="screenHeight"/> flips the y axis.</summary>
    public void Collect(WindowInputFrame frame, int screenHeight)
    {
        if (frame.FocusChanged is { } focused) _pending.Add(InputEvent.FocusChanged(focused));
        if (frame.MinimisedChanged is { } minimised) _pending.Add(InputEvent.PauseChanged(minimised));

        // Presses and releases come first, in the order they happened and where they happened, so a click
        // shorter than a frame is still a press and a release; the buttons read at the frame then only mend what
        // the changes missed.
        foreach (var change in frame.ButtonChanges ?? [])
        {
            var at = new Vector2(change.Position.X, screenHeight - change.Position.Y);
            MoveTo(at);
            Button(change.Button, change.Down, at);
        }

        var position = new Vector2(frame.Mouse.X, screenHeight - frame.Mouse.Y);
        MoveTo(position);
        Button(0, frame.LeftButton, position);
        Button(1, frame.RightButton, position);
        Button(2, frame.MiddleButton, position);
        if (frame.Scroll != 0) _pending.Add(InputEvent.MouseScroll(new Vector2(0, frame.Scroll)));

        // Key taps in the order they happened, before the keys read at the frame mend what they missed.
        foreach (var change in frame.KeyChanges ?? [])
        {
            if (change.Down == _held.Contains(change.Key)) continue;
            if (change.Down) _held.Add(change.Key);
            else _held.Remove(change.Key);
            _pending.Add(change.Down ? InputEvent.KeyDown(change.Key) : InputEvent.KeyUp(change.Key));
        }
        // Plain loops over lists kept between frames: input is read every frame, and should not allocate.
        var down = _down;
        down.Clear();
        foreach (var key in frame.KeysDown)
        {
            var code = KeyMap.ToKeyCode(key);
            if (code != KeyCode.None && !down.Contains(code)) down.Add(code);
        }
        for (int i = 0; i < _held.Count;)
        {
            if (down.Contains(_held[i])) { i++; continue; }
            _pending.Add(InputEvent.KeyUp(_held[i]));
            _held.RemoveAt(i);
        }
        foreach (var code in down)
        {
            if (_held.Contains(code)) continue;
            _held.Add(code);
            _pending.Add(InputEvent.KeyDown(code));
        }

        if (frame.TypedText.Length > 0) _pending.Add(InputEvent.TextTyped(frame.TypedText));
    }

    /// <summary>Adds an event from elsewhere (such as a test), delivered in order with the window's.</summary>
    public void Add(InputEvent e) => _pending.Add(e);

    public void DrainEvents(List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    private void MoveTo(Vector2 position)
    {
        if (_mouse == position) return;
        _mouse = position;
        _pending.Add(InputEvent.MouseMove(position));
        if (_buttons[0]) _pending.Add(InputEvent.TouchEvent(MouseFinger, TouchPhase.Moved, position));
    }

    private void Button(int button, bool down, Vector2 position)
    {
        if (_buttons[button] == down) return;
        _buttons[button] = down;
        _pending.Add(down ? InputEvent.MouseButtonDown(button) : InputEvent.MouseButtonUp(button));
        if (button == 0)
            _pending.Add(InputEvent.TouchEvent(MouseFinger, down ? TouchPhase.Began : TouchPhase.Ended, position));
    }
}
