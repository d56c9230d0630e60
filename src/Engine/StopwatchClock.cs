using System.Diagnostics;

namespace Engine;

/// <summary>Real time from a monotonic stopwatch started when the clock is created.</summary>
public sealed class StopwatchClock : IEngineClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
