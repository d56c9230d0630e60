namespace Tovrell;

/// <summary>
/// A further sink for the messages of <see cref="Logger"/>. Messages arrive as the caller gave them:
/// format overloads hand over the format and its arguments unformatted, so each sink formats for itself.
/// </summary>
public interface IAppender
{
    void DoAppend(LogLevel level, object? message);

    /// <param name="context">The engine object the message is about.</param>
    void DoAppend(LogLevel level, object? message, object? context);

    void DoAppend(LogLevel level, string format, object?[] args);

    void DoAppend(LogLevel level, object? context, string format, object?[] args);

    /// <summary>Releases whatever the appender holds; called when it is removed with close set.</summary>
    void Close();

    /// <summary>The name by which the appender is found and removed.</summary>
    string Name { get; set; }
}
