namespace Engine;

/// <summary>What an object learns about the other party of a 3D collision.</summary>
public class Collision
{
    internal Collision(Collider other)
    {
        collider = other;
        gameObject = other.gameObject;
        rigidbody = other.attachedRigidbody;
    }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }

    /// <summary>The object of the other collider.</summary>
    public GameObject gameObject { get; }

    public Transform transform => gameObject.transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody { get; }

    public Vector3 relativeVelocity => Vector3.zero;
}
