namespace Engine;

/// <summary>The kinds of event an input backend reports.</summary>
public enum InputEventKind
{
    KeyDown,
    KeyUp,
    MouseMove,
    MouseButtonDown,
    MouseButtonUp,
    MouseScroll,
    Text,
    Touch,
    /// <summary>The window gained (<see cref="InputEvent.Flag"/> true) or lost focus.</summary>
    Focus,
    /// <summary>The application was paused, e.g. minimised (<see cref="InputEvent.Flag"/> true), or resumed.</summary>
    Pause,
}

/// <summary>
/// One event from the input backend. Positions are screen pixels with the origin at the bottom left; mouse
/// buttons are 0 (left), 1 (right), 2 (middle); text holds typed characters ("\b" for backspace, "\n" for Enter).
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    KeyCode Key = KeyCode.None,
    int Button = 0,
    Vector2 Position = default,
    int FingerId = 0,
    TouchPhase Phase = TouchPhase.Began,
    string? Text = null,
    bool Flag = false)
{
    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent MouseMove(Vector2 position) => new(InputEventKind.MouseMove, Position: position);
    public static InputEvent MouseButtonDown(int button) => new(InputEventKind.MouseButtonDown, Button: button);
    public static InputEvent MouseButtonUp(int button) => new(InputEventKind.MouseButtonUp, Button: button);
    public static InputEvent MouseScroll(Vector2 delta) => new(InputEventKind.MouseScroll, Position: delta);
    public static InputEvent TextTyped(string text) => new(InputEventKind.Text, Text: text);
    /// <summary>A finger began, moved, ended or was cancelled (stationary fingers need no event).</summary>
    public static InputEvent TouchEvent(int fingerId, TouchPhase phase, Vector2 position) =>
        new(InputEventKind.Touch, FingerId: fingerId, Phase: phase, Position: position);
    public static InputEvent FocusChanged(bool focused) => new(InputEventKind.Focus, Flag: focused);
    public static InputEvent PauseChanged(bool paused) => new(InputEventKind.Pause, Flag: paused);
}
