using Engine;

namespace Tovrell;

/// <summary>
/// A named timed push of a role motor: a velocity (units per second, in the moved node's own axes) that goes
/// from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds and then calls <see cref="OnDone"/>.
/// </summary>
public sealed class Force
{
    /// <summary>Duration in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Seconds applied so far.</summary>
    public float Elapsed { get; set; }

    /// <summary>Called with the force once its time is up; may be empty.</summary>
    public Action<Force>? OnDone { get; set; }

    /// <summary>Velocity at the start.</summary>
    public Vector3 From { get; set; }

    /// <summary>Velocity at the end.</summary>
    public Vector3 To { get; set; }
}
