using EngineObject = Engine.Object;

namespace Tovrell;

/// <summary>The engine console as the logger writes to it, one severity per member.</summary>
internal static class LogConsole
{
    public static void Info(object? message, EngineObject? context) => Console.Out.WriteLine(message?.ToString() ?? "Null");

    public static void Warning(object? message, EngineObject? context) => Console.Error.WriteLine("[Warning] " + (message?.ToString() ?? "Null"));

    public static void Error(object? message, EngineObject? context) => Console.Error.WriteLine("[Error] " + (message?.ToString() ?? "Null"));

    public static void Exception(Exception exception, EngineObject? context) => Console.Error.WriteLine("[Exception] " + exception);
}
