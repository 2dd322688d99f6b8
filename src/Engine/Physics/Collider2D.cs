namespace Engine;

/// <summary>
/// A 2D shape (in the x-y plane) for overlap events: <c>OnCollisionEnter2D</c> / <c>Stay2D</c> / <c>Exit2D</c>
/// with a <see cref="Collision2D"/>, or, when either collider is a trigger, <c>OnTriggerEnter2D</c> /
/// <c>Stay2D</c> / <c>Exit2D</c> with the other collider. At least one of the two needs a
/// <see cref="Rigidbody2D"/> on its object or a parent.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;

    /// <summary>Shift of the shape's centre in the object's space.</summary>
    public Vector2 offset;

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    public abstract Bounds bounds { get; }

    internal Vector2 WorldCenter() => transform.TransformPoint(new Vector3(offset.x, offset.y, 0f));

    protected override void Awake() => _ = EngineRuntime.Current.GetService<OverlapPhysics>();

    internal abstract bool Overlaps(Collider2D other);
}
