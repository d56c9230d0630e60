namespace Engine;

/// <summary>
/// The engine's only source of real time. The player uses <see cref="StopwatchClock"/>; tests install a
/// <see cref="ManualClock"/> so that every run sees the same times.
/// </summary>
public interface IEngineClock
{
    /// <summary>Seconds since the clock started; never decreases.</summary>
    double RealtimeSeconds { get; }
}
