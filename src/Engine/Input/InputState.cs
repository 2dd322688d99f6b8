using System.Text;

namespace Engine;

/// <summary>
/// The input of the current frame for one runtime, built at the start of each frame from the backend's events
/// and read through <see cref="Input"/>. Held keys, buttons and fingers carry over until released.
/// <para>
/// A frame takes events in order until one would undo what this frame already saw (the release of a key or
/// button pressed in it, a finger lifted that touched down in it, a second press of a key released in it); that
/// event and all after it wait for the next frame. So a click shorter than a frame is still a press in one frame
/// and a release in the next, and a quick double click is two clicks.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly EngineRuntime runtime;
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly List<Touch> touchList = [];
    private readonly StringBuilder typed = new();
    // Events held back for the next frame, oldest first.
    private readonly List<InputEvent> waiting = [];

    internal InputState(EngineRuntime runtime) => this.runtime = runtime;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => touchList;

    public bool IsHeld(KeyCode key) => held.Contains(key);
    public bool WasPressed(KeyCode key) => pressed.Contains(key);
    public bool WasReleased(KeyCode key) => released.Contains(key);
    public bool AnyHeld => held.Count > 0;
    public bool AnyPressed => pressed.Count > 0;

    internal void BeginFrame(List<InputEvent> events)
    {
        pressed.Clear();
        released.Clear();
        typed.Clear();
        MouseScrollDelta = Vector2.zero;
        float dt = runtime.Clock.unscaledDeltaTime;
        touchList.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touchList.Count; i++)
            touchList[i] = touchList[i] with { phase = TouchPhase.Stationary, deltaPosition = Vector2.zero, deltaTime = dt };

        // Most frames have nothing held back: their own list is read as it is, without a copy.
        List<InputEvent> all = waiting.Count == 0 ? events : [.. waiting, .. events];
        waiting.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            InputEvent e = all[i];
            if (UndoesThisFrame(e))
            {
                waiting.AddRange(all.Skip(i));
                break;
            }
            switch (e.Kind)
            {
                case InputEventKind.KeyDown: Press(e.Key); break;
                case InputEventKind.KeyUp: Release(e.Key); break;
                case InputEventKind.MouseButtonDown: Press(MouseKey(e.Button)); break;
                case InputEventKind.MouseButtonUp: Release(MouseKey(e.Button)); break;
                case InputEventKind.MouseMove: MousePosition = e.Position; break;
                case InputEventKind.MouseScroll: MouseScrollDelta += e.Position; break;
                case InputEventKind.Text: typed.Append(e.Text); break;
                case InputEventKind.Touch: ApplyTouch(e, dt); break;
            }
        }
        TypedText = typed.ToString();
    }

    private bool UndoesThisFrame(InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown => released.Contains(e.Key),
        InputEventKind.KeyUp => pressed.Contains(e.Key),
        InputEventKind.MouseButtonDown => released.Contains(MouseKey(e.Button)),
        InputEventKind.MouseButtonUp => pressed.Contains(MouseKey(e.Button)),
        InputEventKind.Touch => touchList.FindIndex(t => t.fingerId == e.FingerId) is var index and >= 0
            && (touchList[index].phase, e.Phase) is (TouchPhase.Began, TouchPhase.Ended or TouchPhase.Canceled)
                or (TouchPhase.Ended or TouchPhase.Canceled, TouchPhase.Began),
        _ => false,
    };

    private void Press(KeyCode key)
    {
        if (held.Add(key)) pressed.Add(key);
    }

    private void Release(KeyCode key)
    {
        if (held.Remove(key)) released.Add(key);
    }

    internal static KeyCode MouseKey(int button) => button is >= 0 and <= 6 ? KeyCode.Mouse0 + button : KeyCode.None;

    private void ApplyTouch(InputEvent e, float dt)
    {
        int index = touchList.FindIndex(t => t.fingerId == e.FingerId);
        if (e.Phase == TouchPhase.Began || index < 0)
        {
            if (index >= 0) touchList.RemoveAt(index);
            touchList.Add(new Touch
            {
                fingerId = e.FingerId, position = e.Position, rawPosition = e.Position, phase = TouchPhase.Began,
                tapCount = 1, deltaTime = dt, pressure = 1f,
            });
            return;
        }
        Touch t = touchList[index];
        Vector2 delta = e.Position - t.position;
        // A finger that began this frame keeps the Began phase even when it also moved.
        TouchPhase phase = e.Phase is TouchPhase.Moved or TouchPhase.Stationary && t.phase == TouchPhase.Began ? TouchPhase.Began : e.Phase;
        touchList[index] = t with { position = e.Position, rawPosition = e.Position, deltaPosition = t.deltaPosition + delta, phase = phase };
    }
}
