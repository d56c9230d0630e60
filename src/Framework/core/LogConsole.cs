using EngineObject = Engine.Object;

namespace Tovrell;

/// <summary>The engine console as the logger writes to it, one severity per member.</summary>
internal static class LogConsole
{
    public static void Info(object? message, EngineObject? context) => Engine.Debug.Log(message, context);

    public static void Warning(object? message, EngineObject? context) => Engine.Debug.LogWarning(message, context);

    public static void Error(object? message, EngineObject? context) => Engine.Debug.LogError(message, context);

    public static void Exception(Exception exception, EngineObject? context) => Engine.Debug.LogException(exception, context);
}
