namespace Tovrell;

// Every message of the resource manager passes here, so that the switch to the framework's log front end is one place.
internal static class ResourceLog
{
    public static void Warning(string message) => Engine.Debug.LogWarning(message);

    public static void Error(string message) => Engine.Debug.LogError(message);

    public static void Exception(Exception exception) => Engine.Debug.LogException(exception);
}
