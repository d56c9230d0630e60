namespace Engine;

/// <summary>
/// Records console messages while it is open (<c>using var cap = Debug.Capture();</c>). While any capture is
/// open the console does not also print to standard output, so test output stays readable.
/// </summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private bool _disposed;

    internal ConsoleCapture() { }

    /// <summary>Messages received so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Messages of one severity.</summary>
    public IReadOnlyList<LogEntry> OfType(LogType type)
    {
        lock (_entries) return _entries.Where(e => e.Type == type).ToArray();
    }

    /// <summary>True when some message of the severity contains the text.</summary>
    public bool Contains(LogType type, string text)
    {
        lock (_entries) return _entries.Any(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>Stops recording; idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Debug.RemoveCapture(this);
    }
}
