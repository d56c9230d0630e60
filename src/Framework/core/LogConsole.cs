using System.Globalization;
using EngineObject = Engine.Object;

namespace Tovrell;

/// <summary>The engine console as the logger writes to it, one severity per member.</summary>
internal static class LogConsole
{
    public static void Info(object? message, EngineObject? context) => Engine.Debug.Log(message, context);

    public static void Warning(object? message, EngineObject? context) => Engine.Debug.LogWarning(message, context);

    public static void Error(object? message, EngineObject? context) => Engine.Debug.LogError(message, context);

    public static void Exception(Exception exception, EngineObject? context) => Engine.Debug.LogException(exception, context);

    public static void InfoFormat(EngineObject? context, string format, object?[] args)
    {
        if (Engine.Debug.logEnabled) Info(Format(format, args), context);
    }

    public static void WarningFormat(EngineObject? context, string format, object?[] args)
    {
        if (Engine.Debug.logEnabled) Warning(Format(format, args), context);
    }

    public static void ErrorFormat(EngineObject? context, string format, object?[] args)
    {
        if (Engine.Debug.logEnabled) Error(Format(format, args), context);
    }

    // Logs are read by tools as well as people: numbers and dates are written the same on every device.
    // Formatting is skipped while the console is off; appenders format for themselves.
    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
