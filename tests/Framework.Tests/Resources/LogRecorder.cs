/*
 * Keeps log messages in memory as level and text, in order of arrival, for tests to search. The
 * DoAppend overloads all end in the one that takes a level and a message, which does the storing;
 * any context object is dropped on the way.
 */
using Tovrell;

namespace Framework.Tests.ResourceLoading;

/// <summary>Records what reaches the framework's logger, whatever the engine console does with it.</summary>
public sealed class LogRecorder : IAppender
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public string Name { get; set; } = "resource-tests";

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries;

    /// <summary>
    /// Matches the exact level and any part of the text, case included.
    /// </summary>
    public bool Contains(LogLevel level, string text) => _entries.Any(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level, string text) => _entries.Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void DoAppend(LogLevel level, object? message) => _entries.Add((level, message?.ToString() ?? ""));

    public void DoAppend(LogLevel level, object? message, object? context) => DoAppend(level, message);

    /// <summary>
    /// Formats at once, so searches see the finished text and not the placeholders.
    /// </summary>
    public void DoAppend(LogLevel level, string format, object?[] args) => DoAppend(level, string.Format(format, args));

    public void DoAppend(LogLevel level, object? context, string format, object?[] args) => DoAppend(level, format, args);

    /// <summary>
    /// Holds nothing to release, and the entries stay readable afterwards.
    /// </summary>
    public void Close()
    {
    }
}
