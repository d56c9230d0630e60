namespace LuaBridge.Modules.Timers;

/// <summary>
/// Pending timeouts ordered by deadline and the expired ones waiting to be taken. Time never moves by
/// itself: only <see cref="Step"/> and <see cref="Update"/> advance it.
/// </summary>
internal sealed class TimeoutWheel
{
    private static readonly Comparer<TimeoutEntry> s_order = Comparer<TimeoutEntry>.Create((a, b) =>
    {
        int c = a.Deadline.CompareTo(b.Deadline);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    });

    private readonly SortedSet<TimeoutEntry> _pending = new(s_order);
    private readonly Queue<TimeoutEntry> _expired = new();
    private long _sequence;

    public double Now { get; private set; }

    public bool HasPending => _pending.Count > 0;

    public bool HasExpired => _expired.Count > 0;

    public void Add(TimeoutEntry entry, double deadline)
    {
        entry.Wheel?.Remove(entry);
        entry.Deadline = deadline;
        entry.Sequence = _sequence++;
        entry.Wheel = this;
        entry.IsExpired = false;
        if (deadline <= Now)
        {
            entry.IsExpired = true;
            _expired.Enqueue(entry);
        }
        else
            _pending.Add(entry);
    }

    public void Remove(TimeoutEntry entry)
    {
        if (entry.Wheel != this)
            return;
        if (entry.IsExpired)
        {
            int n = _expired.Count;
            for (int i = 0; i < n; i++)
            {
                TimeoutEntry e = _expired.Dequeue();
                if (e != entry)
                    _expired.Enqueue(e);
            }
        }
        else
            _pending.Remove(entry);
        entry.Wheel = null;
        entry.IsExpired = false;
    }

    public void Step(double elapsed) => Update(Now + elapsed);

    /// <summary>Moves the clock to <paramref name="now"/> (never backwards) and collects what came due.</summary>
    public void Update(double now)
    {
        if (now > Now)
            Now = now;
        while (_pending.Count > 0 && _pending.Min!.Deadline <= Now)
        {
            TimeoutEntry e = _pending.Min;
            _pending.Remove(e);
            e.IsExpired = true;
            _expired.Enqueue(e);
        }
    }

    /// <summary>Takes the next expired timeout; an interval timeout goes back in for its next period.</summary>
    public TimeoutEntry? Get()
    {
        if (_expired.Count == 0)
            return null;
        TimeoutEntry e = _expired.Dequeue();
        e.IsExpired = false;
        e.Wheel = null;
        if (e.IsInterval && e.Interval > 0)
            Add(e, e.Deadline + e.Interval);
        return e;
    }

    /// <summary>Seconds until the next timeout is due: 0 when some are waiting, null when none is scheduled.</summary>
    public double? NextTimeout()
    {
        if (_expired.Count > 0)
            return 0;
        return _pending.Count > 0 ? Math.Max(0, _pending.Min!.Deadline - Now) : null;
    }
}
