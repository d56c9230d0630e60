using Tovrell;

namespace Framework.Tests;

/// <summary>
/// Records what reaches the framework's logger while attached (from construction to disposal). Transfers log
/// from their own threads, so the entries are kept under a lock and read as a snapshot.
/// </summary>
public sealed class LogRecorder : IAppender, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public LogRecorder() => Logger.AddAppender(this);

    public static LogRecorder Attach() => new();

    public string Name { get; set; } = "test-recorder";

    public IReadOnlyList<(LogLevel Level, string Text)> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public bool Has(LogLevel level) => Entries.Any(e => e.Level == level);

    public bool Contains(LogLevel level, string text) => Count(level, text) > 0;

    public int Count(LogLevel level, string text) => Entries.Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void DoAppend(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "";
        lock (_entries) _entries.Add((level, text));
    }

    public void DoAppend(LogLevel level, object? message, object? context) => DoAppend(level, message);

    public void DoAppend(LogLevel level, string format, object?[] args) => DoAppend(level, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public void DoAppend(LogLevel level, object? context, string format, object?[] args) => DoAppend(level, format, args);

    public void Close() { }

    public void Dispose() => Logger.RemoveAppender(this, false);
}
