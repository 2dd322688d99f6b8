namespace Engine;

/// <summary>
/// Marks an object (with its child colliders) as a body that takes part in collision and trigger events.
/// The overlap physics does not move bodies; the fields are kept for game code that reads them.
/// </summary>
public class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
}
