namespace ContentServer.Faults;

/// <summary>The faults in force; thread-safe, changed by tests while requests run.</summary>
public sealed class FaultSet
{
    private sealed class Entry(FaultRule rule)
    {
        public readonly FaultRule Rule = rule;
        public long Matches;
    }

    private readonly object _lock = new();
    private Entry[] _entries = [];

    /// <summary>Adds a rule; its trigger counts from the next matching request.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_lock) _entries = [.. _entries, new Entry(rule)];
    }

    /// <summary>Removes every rule.</summary>
    public void Clear()
    {
        lock (_lock) _entries = [];
    }

    /// <summary>The rules that hit this request, in the order they were added.</summary>
    internal List<FaultRule> Select(string mirror, string method, string path)
    {
        var hits = new List<FaultRule>();
        foreach (var e in Volatile.Read(ref _entries))
        {
            if (!e.Rule.Matches(mirror, method, path)) continue;
            if (e.Rule.Trigger.Fires(Interlocked.Increment(ref e.Matches))) hits.Add(e.Rule);
        }
        return hits;
    }
}
