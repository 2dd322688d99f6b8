namespace Engine;

/// <summary>
/// The physics of this engine: no motion, only overlap events. Each fixed step it tests every pair of active,
/// enabled colliders of the scene and sends <c>OnCollisionEnter</c> / <c>Stay</c> / <c>Exit</c> and
/// <c>OnTriggerEnter</c> / <c>Stay</c> / <c>Exit</c> (and their "2D" forms) to the objects involved, through
/// <c>SendMessage</c>. A pair that stops overlapping, or whose collider is disabled, gets its exit at the next
/// step; a destroyed collider gets none. Created by the first collider of a runtime, it runs in the fixed
/// step's physics slot.
/// </summary>
public sealed class OverlapPhysics : IEngineService
{
    readonly ContactTracker<Collider> contacts3D = new(
        static (a, b) => a.Overlaps(b),
        static c => c.attachedRigidbody,
        static c => c.isTrigger,
        static (self, other) => new Collision(other),
        "");

    readonly ContactTracker<Collider2D> contacts2D = new(
        static (a, b) => a.Overlaps(b),
        static c => c.attachedRigidbody is { simulated: true } body ? body : null,
        static c => c.isTrigger,
        static (self, other) => new Collision2D(self, other),
        "2D");

    public void Attach(EngineRuntime runtime) => runtime.AddSystem(FrameStage.Physics, Step);

    /// <summary>One fixed step of overlap tests and messages over the current scene.</summary>
    public void Step()
    {
        contacts3D.Step(Live(EngineObject.FindObjectsOfType<Collider>()));
        contacts2D.Step(Live(EngineObject.FindObjectsOfType<Collider2D>()));
    }

    static T[] Live<T>(T[] colliders) where T : Behaviour => Array.FindAll(colliders, c => c.isActiveAndEnabled);
}
