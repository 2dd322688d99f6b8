namespace Engine;

/// <summary>The 2D counterpart of <see cref="Rigidbody"/>: a body whose colliders take part in 2D events.</summary>
public class Rigidbody2D : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public float gravityScale = 1f;
    public Vector2 velocity;

    /// <summary>A body that is not simulated takes part in no events.</summary>
    public bool simulated = true;
}
