using System.Collections.Immutable;
using Engine;

namespace AndroidStandIns;

/// <summary>
/// The stand-ins' process-wide state (what a test sets to play a device, the instances the bridge made), reset in
/// one place: <see cref="Reset"/> runs the engine's table, which also empties the Java class registry, then this one.
/// </summary>
/// <remarks>The stand-ins do not depend on one another, so their rows follow the registration order.</remarks>
public static class AndroidLayerState
{
    private static readonly ImmutableArray<(Type Owner, Action Reset)> s_rows =
    [
        (typeof(MainActivityStandIn), MainActivityStandIn.ResetState),
        (typeof(CpuInfoStandIn), CpuInfoStandIn.ResetState),
        (typeof(ImagePickerStandIn), ImagePickerStandIn.ResetState),
        (typeof(NativeEditBoxStandIn), NativeEditBoxStandIn.ResetState),
        (typeof(SafeAreaHelperStandIn), SafeAreaHelperStandIn.ResetState),
        (typeof(AudioEncoderStandIn), AudioEncoderStandIn.ResetState),
        (typeof(AudioDecoderStandIn), AudioDecoderStandIn.ResetState),
    ];

    /// <summary>The layer's rows in the order <see cref="Reset"/> runs them (after the engine's).</summary>
    public static IReadOnlyList<(Type Owner, Action Reset)> Rows => s_rows;

    /// <summary>Returns the engine and the stand-ins to their start.</summary>
    /// <exception cref="AggregateException">When one or more rows threw (every row still ran).</exception>
    public static void Reset() => ProcessState.ResetWith(s_rows);
}
