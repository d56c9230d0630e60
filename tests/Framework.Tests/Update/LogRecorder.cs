/*
 * Attach registers a new recorder with the static Logger, after which each message lands in
 * Entries for a test to query with Has. Format overloads store the finished text, a null message
 * becomes an empty string, and contexts are dropped. Hold it in a using statement, since Dispose
 * does the detaching.
 */
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>Collects what the framework logger is given, by level, while attached.</summary>
public sealed class LogRecorder : IAppender, IDisposable
{
    public List<(LogLevel Level, string Text)> Entries { get; } = new();

    public string Name { get; set; } = "update-tests";

    public static LogRecorder Attach()
    {
        var r = new LogRecorder();
        Logger.AddAppender(r);
        return r;
    }

    public bool Has(LogLevel level) => Entries.Any(e => e.Level == level);

    public void DoAppend(LogLevel level, object? message) => Entries.Add((level, message?.ToString() ?? ""));
    public void DoAppend(LogLevel level, object? message, object? context) => DoAppend(level, message);
    public void DoAppend(LogLevel level, string format, object?[] args) => Entries.Add((level, string.Format(format, args)));
    public void DoAppend(LogLevel level, object? context, string format, object?[] args) => DoAppend(level, format, args);
    public void Close() { }

    /// <summary>
    /// Asks the logger to drop all its appenders, not this one by name, so recorders should not
    /// overlap.
    /// </summary>
    public void Dispose() => Logger.RemoveAllAppenders(false);
}
