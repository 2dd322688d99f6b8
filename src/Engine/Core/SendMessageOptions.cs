namespace Engine;

/// <summary>Whether a message that no component handles is reported as an error.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
