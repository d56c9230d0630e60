namespace Engine;

/// <summary>
/// Console output of the platform facades. Kept in one place so that the facades report
/// through the engine console the same way everywhere.
/// </summary>
internal static class PlatformLog
{
    public static void Warning(string message) => Console.Error.WriteLine("Warning: " + message);

    public static void Error(string message) => Console.Error.WriteLine("Error: " + message);
}
