namespace Engine.UI;

/// <summary>Where the UI system reports failures of callbacks it runs: the engine console.</summary>
internal static class UILog
{
    public static void Exception(Exception e, Object? context = null) => Debug.LogException(e, context);
    public static void Warning(string message, Object? context = null) => Debug.LogWarning(message, context);
}
