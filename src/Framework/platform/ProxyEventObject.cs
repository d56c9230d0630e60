namespace Tovrell;

/// <summary>The envelope of every SDK message: the event name, then its payload.</summary>
public class ProxyEventObject<T>
{
    public string eventName = "";
    public T? eventData;

    /// <summary>Reads an envelope; unknown keys are ignored and missing texts stay "". Throws <see cref="System.Text.Json.JsonException"/> on malformed text.</summary>
    public static ProxyEventObject<T> FromJson(string json) => SDKJson.Read<T>(json);

    public string ToJson() => SDKJson.Write(eventName, eventData);
}
