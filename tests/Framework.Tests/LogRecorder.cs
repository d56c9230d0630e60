using Tovrell;

namespace Framework.Tests;

/// <summary>Records what reaches the framework's logger while attached (from construction to disposal).</summary>
public sealed class LogRecorder : IAppender, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public LogRecorder() => Logger.AddAppender(this);

    public static LogRecorder Attach() => new();

    public string Name { get; set; } = "test-recorder";

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries;

    public bool Has(LogLevel level) => _entries.Any(e => e.Level == level);

    public bool Contains(LogLevel level, string text) => Count(level, text) > 0;

    public int Count(LogLevel level, string text) => _entries.Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void DoAppend(LogLevel level, object? message) => _entries.Add((level, message?.ToString() ?? ""));

    public void DoAppend(LogLevel level, object? message, object? context) => DoAppend(level, message);

    public void DoAppend(LogLevel level, string format, object?[] args) => DoAppend(level, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public void DoAppend(LogLevel level, object? context, string format, object?[] args) => DoAppend(level, format, args);

    public void Close() { }

    public void Dispose() => Logger.RemoveAppender(this, false);
}
