using System.Globalization;

namespace Engine;

/// <summary>
/// The engine console. Messages go to the <see cref="MessageLogged"/> event, to every open
/// <see cref="ConsoleCapture"/>, and, when no capture is open and <see cref="WriteToStandardOutput"/> is set,
/// to standard output (warnings and errors to standard error). Safe to call from any thread.
/// </summary>
public static partial class Debug
{
    private static readonly object s_lock = new();
    private static readonly List<ConsoleCapture> s_captures = new();
    private static volatile bool s_logEnabled = true;

    /// <summary>Global switch: while false, nothing is logged, raised or captured.</summary>
    public static bool logEnabled
    {
        get => s_logEnabled;
        set => s_logEnabled = value;
    }

    /// <summary>Whether messages are also printed to the process's standard streams.</summary>
    public static bool WriteToStandardOutput { get; set; } = true;

    /// <summary>Raised for every message: text, stack trace (for exceptions, else empty) and severity.</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    public static void Log(object? message) => Write(LogType.Log, message, null, null);
    public static void Log(object? message, Object? context) => Write(LogType.Log, message, context, null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null, null);
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, message, context, null);
    public static void LogError(object? message) => Write(LogType.Error, message, null, null);
    public static void LogError(object? message, Object? context) => Write(LogType.Error, message, context, null);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), null, null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null, null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null, null);

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);
    }

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, Object? context = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", context, null);
    }

    /// <summary>Starts recording messages; dispose the result to stop.</summary>
    /// <summary>The console switched on and written to the standard output, with no listener and no capture.</summary>
    internal static void ResetState()
    {
        s_logEnabled = true;
        WriteToStandardOutput = true;
        MessageLogged = null;
        lock (s_lock) s_captures.Clear();
    }

    public static ConsoleCapture Capture()
    {
        var capture = new ConsoleCapture();
        lock (s_lock) s_captures.Add(capture);
        return capture;
    }

    internal static void RemoveCapture(ConsoleCapture capture)
    {
        lock (s_lock) s_captures.Remove(capture);
    }

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(LogType type, object? message, Object? context, Exception? exception)
    {
        if (!s_logEnabled) return;
        string text = message?.ToString() ?? "Null";
        var entry = new LogEntry(type, text, context, exception);
        bool captured;
        lock (s_lock)
        {
            captured = s_captures.Count > 0;
            foreach (var c in s_captures) c.Add(entry);
        }
        if (!captured && WriteToStandardOutput)
        {
            TextWriter w = type == LogType.Log ? Console.Out : Console.Error;
            w.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
            if (exception is not null) w.WriteLine(exception.StackTrace);
        }
        var handler = MessageLogged;
        if (handler is null) return;
        try
        {
            handler(text, exception?.StackTrace ?? string.Empty, type);
        }
        catch (Exception ex)
        {
            // A failing listener must not break logging nor recurse into itself.
            Console.Error.WriteLine($"[Console] message listener failed: {ex.Message}");
        }
    }
}
