using System.Collections.Immutable;
using Engine;

namespace SoundEngine;

/// <summary>
/// The sound engine's process-wide state, reset in one place: <see cref="Reset"/> runs the engine's table (which
/// empties the mixer), then this one, which terminates a running sound engine and forgets its hooks.
/// </summary>
public static class SoundEngineState
{
    private static readonly ImmutableArray<(Type Owner, Action Reset)> s_rows =
    [
        (typeof(Sound), Sound.ResetState),
    ];

    /// <summary>The layer's rows in the order <see cref="Reset"/> runs them (after the engine's).</summary>
    public static IReadOnlyList<(Type Owner, Action Reset)> Rows => s_rows;

    /// <summary>Returns the engine and the sound engine to their start.</summary>
    /// <exception cref="AggregateException">When one or more rows threw (every row still ran).</exception>
    public static void Reset() => ProcessState.ResetWith(s_rows);
}
