/*
 * Keeps log entries in memory so that a test can count them. Constructing it attaches it to the
 * logger and disposing detaches it, so a using block limits what is recorded. The DoAppend
 * overloads all end in the one that stores level and text.
 */
using Tovrell;

namespace Framework.Tests.Platform;

/// <summary>Records what the framework's logger was given, while attached.</summary>
public sealed class LogRecorder : IAppender, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public LogRecorder() => Logger.AddAppender(this);

    public string Name { get; set; } = "test-recorder";

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries;

    /// <summary>
    /// Matches the exact level and a case-sensitive part of the text.
    /// </summary>
    public int Count(LogLevel level, string text) => _entries.Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void DoAppend(LogLevel level, object? message) => _entries.Add((level, message?.ToString() ?? ""));

    public void DoAppend(LogLevel level, object? message, object? context) => DoAppend(level, message);

    public void DoAppend(LogLevel level, string format, object?[] args) => DoAppend(level, string.Format(format, args));

    public void DoAppend(LogLevel level, object? context, string format, object?[] args) => DoAppend(level, format, args);

    public void Close() { }

    public void Dispose() => Logger.RemoveAppender(this, false);
}
