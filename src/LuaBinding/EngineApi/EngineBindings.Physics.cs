/*
 * Builds the table of physics types that scripts can reach, in parallel 3D and 2D families. The
 * single method returns an array of binding descriptions, each pairing script-visible names with
 * typed lambdas that run against an engine object handed in as their first argument. The lambdas
 * hold no state of their own, so a read goes straight to the engine object and a write lands on it
 * directly. Colliders and bodies offer setters for their tunable values, while the collision
 * records expose getters only.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>
/// The colliders and rigid bodies that collision and trigger events need, and the collision records those
/// events carry.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// Each call builds a new array with new binding objects. Bases form a chain, so a shared
    /// member is declared once at the top: isTrigger sits on Collider, and BoxCollider, which names
    /// Collider as its base, adds only center and size. The families are not mirror images, so
    /// check both before copying an entry: 2D puts offset on the base collider where 3D gives box
    /// and sphere their own center, Rigidbody has the useGravity flag where Rigidbody2D has
    /// gravityScale, and only Collision2D reports otherCollider and otherRigidbody. Setters for
    /// center, size and velocity assign the whole value, not one component.
    /// </summary>
    private static LuaClassBinding[] PhysicsClasses() =>
    [
        new LuaClass<Collider>("Collider").Base<Behaviour>()
            .Property("isTrigger", (Collider c) => c.isTrigger, (c, v) => c.isTrigger = v)
            .ReadOnly("attachedRigidbody", (Collider c) => c.attachedRigidbody),
        new LuaClass<BoxCollider>("BoxCollider").Base<Collider>()
            .Property("center", (BoxCollider c) => c.center, (c, v) => c.center = v)
            .Property("size", (BoxCollider c) => c.size, (c, v) => c.size = v),
        new LuaClass<SphereCollider>("SphereCollider").Base<Collider>()
            .Property("center", (SphereCollider c) => c.center, (c, v) => c.center = v)
            .Property("radius", (SphereCollider c) => c.radius, (c, v) => c.radius = v),

        new LuaClass<Collider2D>("Collider2D").Base<Behaviour>()
            .Property("isTrigger", (Collider2D c) => c.isTrigger, (c, v) => c.isTrigger = v)
            .Property("offset", (Collider2D c) => c.offset, (c, v) => c.offset = v)
            .ReadOnly("attachedRigidbody", (Collider2D c) => c.attachedRigidbody),
        new LuaClass<BoxCollider2D>("BoxCollider2D").Base<Collider2D>()
            .Property("size", (BoxCollider2D c) => c.size, (c, v) => c.size = v),
        new LuaClass<CircleCollider2D>("CircleCollider2D").Base<Collider2D>()
            .Property("radius", (CircleCollider2D c) => c.radius, (c, v) => c.radius = v),

        new LuaClass<Rigidbody>("Rigidbody").Base<Component>()
            .Property("mass", (Rigidbody b) => b.mass, (b, v) => b.mass = v)
            .Property("isKinematic", (Rigidbody b) => b.isKinematic, (b, v) => b.isKinematic = v)
            .Property("useGravity", (Rigidbody b) => b.useGravity, (b, v) => b.useGravity = v)
            .Property("velocity", (Rigidbody b) => b.velocity, (b, v) => b.velocity = v),
        new LuaClass<Rigidbody2D>("Rigidbody2D").Base<Component>()
            .Property("mass", (Rigidbody2D b) => b.mass, (b, v) => b.mass = v)
            .Property("isKinematic", (Rigidbody2D b) => b.isKinematic, (b, v) => b.isKinematic = v)
            .Property("gravityScale", (Rigidbody2D b) => b.gravityScale, (b, v) => b.gravityScale = v)
            .Property("velocity", (Rigidbody2D b) => b.velocity, (b, v) => b.velocity = v)
            .Property("simulated", (Rigidbody2D b) => b.simulated, (b, v) => b.simulated = v),

        new LuaClass<Collision>("Collision")
            .ReadOnly("collider", (Collision c) => c.collider)
            .ReadOnly("gameObject", (Collision c) => c.gameObject)
            .ReadOnly("transform", (Collision c) => c.transform)
            .ReadOnly("rigidbody", (Collision c) => c.rigidbody)
            .ReadOnly("relativeVelocity", (Collision c) => c.relativeVelocity),
        new LuaClass<Collision2D>("Collision2D")
            .ReadOnly("collider", (Collision2D c) => c.collider)
            .ReadOnly("otherCollider", (Collision2D c) => c.otherCollider)
            .ReadOnly("gameObject", (Collision2D c) => c.gameObject)
            .ReadOnly("transform", (Collision2D c) => c.transform)
            .ReadOnly("rigidbody", (Collision2D c) => c.rigidbody)
            .ReadOnly("otherRigidbody", (Collision2D c) => c.otherRigidbody)
            .ReadOnly("relativeVelocity", (Collision2D c) => c.relativeVelocity),
    ];
}
