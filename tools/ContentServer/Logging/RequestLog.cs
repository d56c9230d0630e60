using System.Runtime.CompilerServices;
using System.Collections.Concurrent;

namespace ContentServer.Logging;

/// <summary>Every request the server answered, with counters that tests assert on. Thread-safe.</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<RequestLogEntry> _entries = new();
    private readonly ConcurrentDictionary<string, StrongBox<int>> _inFlight = new();
    private readonly ConcurrentDictionary<string, StrongBox<int>> _peak = new();
    private readonly Action<string>? _sink;
    private long _bytes;

    internal RequestLog(Action<string>? sink) => _sink = sink;

    /// <summary>The entries so far, in the order the requests ended.</summary>
    public IReadOnlyList<RequestLogEntry> Entries => _entries.ToArray();

    /// <summary>Body bytes written over all requests.</summary>
    public long TotalBytes => Interlocked.Read(ref _bytes);

    /// <summary>Requests of a path (exact, or a prefix ending with '*'), optionally of one method.</summary>
    public int Count(string path, string? method = null) =>
        _entries.Count(e => (method is null || e.Method == method) &&
            (path.EndsWith('*') ? e.Path.StartsWith(path[..^1], StringComparison.Ordinal) : e.Path == path));

    /// <summary>Most requests that were in flight at once on a mirror ("" = main endpoint).</summary>
    public int PeakInFlight(string mirror = "") => _peak.TryGetValue(mirror, out var box) ? Volatile.Read(ref box.Value) : 0;

    /// <summary>The log as text, one line per request.</summary>
    public string Format() => string.Join('\n', _entries.Select(e => e.ToString()));

    internal void Begin(string mirror)
    {
        var now = Interlocked.Increment(ref _inFlight.GetOrAdd(mirror, _ => new StrongBox<int>()).Value);
        var peak = _peak.GetOrAdd(mirror, _ => new StrongBox<int>());
        int seen;
        while (now > (seen = Volatile.Read(ref peak.Value)) && Interlocked.CompareExchange(ref peak.Value, now, seen) != seen) { }
    }

    internal void End(RequestLogEntry entry)
    {
        Interlocked.Decrement(ref _inFlight[entry.Mirror].Value);
        Interlocked.Add(ref _bytes, entry.Bytes);
        _entries.Enqueue(entry);
        _sink?.Invoke(entry.ToString());
    }

    
}
