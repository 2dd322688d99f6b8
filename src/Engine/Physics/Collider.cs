namespace Engine;

/// <summary>
/// A 3D shape for overlap events. Two overlapping colliders report a collision (<c>OnCollisionEnter</c>,
/// <c>Stay</c>, <c>Exit</c> with a <see cref="Collision"/>) or, when either is a trigger, a trigger event
/// (<c>OnTriggerEnter</c>, <c>Stay</c>, <c>Exit</c> with the other collider). At least one of the two needs a
/// <see cref="Rigidbody"/> on its object or a parent. There is no simulated motion.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The rigid body the collider belongs to: on its object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    protected override void Awake() => _ = EngineRuntime.Current.GetService<OverlapPhysics>();

    internal abstract bool Overlaps(Collider other);
}
