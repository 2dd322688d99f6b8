namespace Engine;

/// <summary>Which axes a transform operation uses: the world's or the object's own.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
