namespace Engine;

/// <summary>What an object learns about the other party of a 2D collision.</summary>
public class Collision2D
{
    internal Collision2D(Collider2D self, Collider2D other)
    {
        otherCollider = self;
        collider = other;
        gameObject = other.gameObject;
        rigidbody = other.attachedRigidbody;
        otherRigidbody = self.attachedRigidbody;
    }

    /// <summary>The other object's collider (the one that hit this object).</summary>
    public Collider2D collider { get; }

    /// <summary>This object's own collider in the collision.</summary>
    public Collider2D otherCollider { get; }

    public GameObject gameObject { get; }

    public Transform transform => gameObject.transform;

    public Rigidbody2D? rigidbody { get; }

    public Rigidbody2D? otherRigidbody { get; }

    public Vector2 relativeVelocity => Vector2.zero;
}
