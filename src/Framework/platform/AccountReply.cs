using System.Text.Json;
using Engine;

namespace Tovrell;

/// <summary>
/// Reads the replies of the account service, the client configuration and the partner login onto their
/// records by field name. A text that cannot be read gives no record; the failure is logged without the
/// text, which can carry tokens.
/// </summary>
internal static class AccountReply
{
    public static T? Read<T>(string? sContent) where T : new()
    {
        try
        {
            if (string.IsNullOrEmpty(sContent)) throw new JsonException("The reply is empty.");
            using var doc = JsonDocument.Parse(sContent);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"The reply is a JSON {doc.RootElement.ValueKind}, not an object.");
            var record = new T();
            FieldSerializer.Populate(record, doc.RootElement, null);
            return record;
        }
        catch (JsonException)
        {
            // The reader's message quotes the offending value, which can be a token: only the shape is logged.
            Logger.LogException(new JsonException($"Unreadable {typeof(T).Name} reply ({sContent?.Length ?? 0} characters)."));
            return default;
        }
    }
}
