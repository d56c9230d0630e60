namespace Engine.UI;

/// <summary>Where the UI system reports failures of callbacks it runs; routed to the engine console.</summary>
internal static class UILog
{
    public static void Exception(Exception e) => Console.Error.WriteLine(e);
    public static void Warning(string message) => Console.Error.WriteLine(message);
}
