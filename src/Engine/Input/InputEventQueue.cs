namespace Engine;

/// <summary>
/// The headless input backend: events are queued (from any thread) and become the input state of the next frame.
/// Tests use it to press keys, click, type and touch.
/// </summary>
public sealed class InputEventQueue : IInputBackend
{
    // Filled by any thread; drained by the main thread at the start of each frame.
    private readonly Queue<InputEvent> pending = new();

    public void Enqueue(InputEvent e)
    {
        lock (pending) pending.Enqueue(e);
    }

    public void DrainEvents(List<InputEvent> into)
    {
        lock (pending)
        {
            while (pending.Count > 0) into.Add(pending.Dequeue());
        }
    }

    public void KeyDown(KeyCode key) => Enqueue(InputEvent.KeyDown(key));
    public void KeyUp(KeyCode key) => Enqueue(InputEvent.KeyUp(key));
    public void MouseMove(Vector2 position) => Enqueue(InputEvent.MouseMove(position));
    public void MouseDown(int button = 0) => Enqueue(InputEvent.MouseButtonDown(button));
    public void MouseUp(int button = 0) => Enqueue(InputEvent.MouseButtonUp(button));
    public void Scroll(Vector2 delta) => Enqueue(InputEvent.MouseScroll(delta));
    public void Type(string text) => Enqueue(InputEvent.TextTyped(text));
    public void Touch(int fingerId, TouchPhase phase, Vector2 position) => Enqueue(InputEvent.TouchEvent(fingerId, phase, position));
}
