using System.Collections;

namespace Engine;

/// <summary>A wait of your own: the routine resumes in the first frame in which <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>Asked once per frame while a routine waits on this.</summary>
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}
