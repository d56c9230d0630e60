using System.Collections;

namespace Engine;

/// <summary>
/// A routine running on a <see cref="MonoBehaviour"/>: an enumerator resumed once per frame (or when what it
/// yielded is ready). Yield it from another routine to wait until it has finished; yielding one that has
/// already finished costs no frame.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour? Owner;
    internal readonly IEnumerator? Routine;
    internal readonly string? MethodName;
    internal RoutineWait Wait;
    internal object? WaitObject;
    internal double WaitValue;
    internal int ResumeFrame;
    internal bool InMoveNext;
    internal Coroutine? Waiter;

    internal Coroutine(MonoBehaviour? owner, IEnumerator? routine, string? methodName)
    {
        Owner = owner;
        Routine = routine;
        MethodName = methodName;
    }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when the routine was stopped before its end.</summary>
    public bool wasStopped { get; internal set; }
}

internal enum RoutineWait : byte
{
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Routine,
    Async,
    Custom,
}
