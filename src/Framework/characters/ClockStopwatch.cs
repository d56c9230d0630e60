using Engine;

namespace Tovrell;

/// <summary>
/// A stopwatch over the engine's unscaled frame clock (<see cref="Time.unscaledTime"/>), so that the role
/// components time walks and falls in the frames' own time: exact in tests that step frames by hand, and the
/// same in a headless run of fixed steps as in a window. Like a system stopwatch: <see cref="Reset"/> stops it
/// and clears the time, <see cref="Start"/> goes on from the time shown. Within one frame it shows one time.
/// </summary>
/// <remarks>Warning: mutable struct; keep it in a field and call it there, never through a copy.</remarks>
public struct ClockStopwatch
{
    private double _startedAt;   // clock time of the last start while running
    private double _accumulated; // seconds of earlier running spans

    /// <summary>Whether it is running.</summary>
    public bool IsRunning { readonly get; private set; }

    /// <summary>Whole milliseconds shown (64-bit).</summary>
    public readonly long ElapsedMilliseconds => (long)Math.Floor(ElapsedSeconds * 1000.0);

    /// <summary>Seconds shown.</summary>
    public readonly double ElapsedSeconds =>
        IsRunning ? _accumulated + Math.Max(0, Time.unscaledTime - _startedAt) : _accumulated;

    /// <summary>Goes on timing from the time shown; does nothing while running.</summary>
    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Time.unscaledTime;
        IsRunning = true;
    }

    /// <summary>Keeps the time shown and stops timing.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated = ElapsedSeconds;
        IsRunning = false;
    }

    /// <summary>Stops and clears the time.</summary>
    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    /// <summary>Clears the time and starts timing from now.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }
}
