using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovrell;

/// <summary>
/// Writes and reads the SDK envelope: one compact object, "eventName" then "eventData", every payload field in
/// declaration order, an unset text as "". The Java side matches answers by event name alone, so the envelope
/// carries nothing else.
/// </summary>
internal static class SDKJson
{
    [Engine.ProcessCache] // serializer options, frozen with their contract cache on first use
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Locale texts and messages travel to the Java side unescaped where JSON allows it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new TextConverter() },
    };

    public static string Write<T>(string eventName, T eventData) =>
        JsonSerializer.Serialize(new ProxyEventObject<T> { eventName = eventName ?? "", eventData = eventData }, Options);

    public static ProxyEventObject<T> Read<T>(string json) =>
        JsonSerializer.Deserialize<ProxyEventObject<T>>(json, Options)
        ?? throw new JsonException("The SDK message is the JSON null, not an envelope object.");

    /// <summary>The event name of an envelope, or null when the text is not a JSON object.</summary>
    public static string? TryReadEventName(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.TryGetProperty("eventName", out var name) && name.ValueKind == JsonValueKind.String
                ? name.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Texts are never null on the wire: null writes "", and a null or a bare number or flag from the SDK reads as text.</summary>
    private sealed class TextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False =>
                System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray()),
            _ => throw new JsonException($"Expected a text, found {reader.TokenType}."),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
