namespace Engine.Android;

/// <summary>
/// The Java side's way back: a message with one string argument to a method of a named scene object,
/// delivered on the main thread in the next frame. Stand-ins call it from any thread.
/// </summary>
public static class AndroidJavaBridge
{
    /// <summary>Queues the message; a missing object is reported on the console when it is delivered.</summary>
    public static void SendMessage(string objectName, string methodName, string? message) =>
        GameObject.SendMessageQueued(objectName, methodName, message);
}
