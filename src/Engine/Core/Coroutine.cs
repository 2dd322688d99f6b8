using System.Collections;

namespace Engine;

/// <summary>A running stepwise routine started by <see cref="Behaviour.StartCoroutine"/>; yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(RoutineScheduler scheduler, Behaviour? owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        Routine = routine;
    }

    internal RoutineScheduler Scheduler { get; }
    internal Behaviour? Owner { get; }
    internal IEnumerator Routine { get; }

    internal RoutineWait Wait;
    internal int WaitFrame;
    internal float WaitUntilTime;
    internal object? WaitTarget;
    internal Coroutine? Parent;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    FixedStep,
    EndOfFrame,
    Routine,
    Operation,
    Custom,
}
