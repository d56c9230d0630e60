namespace Engine;

/// <summary>One console message as a capture records it.</summary>
/// <param name="Type">Its severity.</param>
/// <param name="Message">The text (for exceptions, the exception's type and message).</param>
/// <param name="Context">The engine object the message is about, when one was given.</param>
/// <param name="Exception">The logged exception, for <see cref="LogType.Exception"/>.</param>
public sealed record LogEntry(LogType Type, string Message, Object? Context, Exception? Exception);
