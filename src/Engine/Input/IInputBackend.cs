namespace Engine;

/// <summary>Where input comes from: the window backend, or an <see cref="InputEventQueue"/> fed by a test.</summary>
public interface IInputBackend
{
    /// <summary>Moves every event that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    void DrainEvents(List<InputEvent> into);
}
