namespace Engine;

/// <summary>Thrown when code uses an engine object after it was destroyed.</summary>
public sealed class MissingReferenceException : InvalidOperationException
{
    public MissingReferenceException(string message) : base(message) { }

    internal static MissingReferenceException For(EngineObject obj) => new(
        $"{obj.GetType().Name} '{obj.DisplayName}': object has been destroyed but is still being used; " +
        "check IsDestroyed (or the object's truth value) before using it.");
}
