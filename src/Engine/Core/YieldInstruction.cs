namespace Engine;

/// <summary>
/// Base of the values a stepwise routine may yield to say when it resumes. Besides these a routine may yield
/// <c>null</c> (next frame), another routine (<see cref="Coroutine"/> or a plain <see cref="System.Collections.IEnumerator"/>,
/// resumed when it ends) or an <see cref="AsyncOperation"/> (resumed when it is done).
/// </summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes the routine once the given scaled time has passed (checked after <c>Update</c>).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes the routine once the given unscaled time has passed (checked after <c>Update</c>).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float waitTime { get; } = seconds;
}

/// <summary>Resumes the routine right after the next fixed step's <c>FixedUpdate</c> calls.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Resumes the routine at the end of this frame, after rendering and before deferred destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A wait of one's own: the routine resumes, after <c>Update</c>, in the first frame where <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the condition becomes true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the condition stays true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
