namespace Engine;

/// <summary>A clock that moves only when told to: by <see cref="Advance"/>, or by each engine frame when
/// <see cref="AdvanceWithFrames"/> is set (the default), so that a stepped frame of delta d also lets d seconds of real time pass.</summary>
public sealed class ManualClock : IEngineClock
{
    private double _now;

    public ManualClock(double start = 0) => _now = start;

    public double RealtimeSeconds => _now;

    /// <summary>When true, <see cref="EngineLoop.Step(float)"/> advances this clock by the frame's delta.</summary>
    public bool AdvanceWithFrames { get; set; } = true;

    /// <summary>Moves the clock forward.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="seconds"/> is negative.</exception>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _now += seconds;
    }
}
