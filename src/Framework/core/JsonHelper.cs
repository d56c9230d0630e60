using System.Text.Json;
using Engine;

namespace Tovrell;

/// <summary>Reads JSON whose top level is an array, which the engine's field mapper reads only inside an object.</summary>
public static class JsonHelper
{
    /// <summary>The record the array is wrapped in for the field mapper.</summary>
    [Serializable]
    public class Wrapper<T>
    {
        public T[] array = Array.Empty<T>();
    }

    /// <summary>
    /// Maps each element of the JSON array <paramref name="json"/> onto a <typeparamref name="T"/> by field
    /// names: missing fields keep their defaults, unknown keys are ignored.
    /// </summary>
    /// <exception cref="JsonException">The text is not valid JSON or an element cannot be mapped.</exception>
    public static T[] getJsonArray<T>(string json)
    {
        string wrapped = "{ \"array\": " + json + "}";
        using var doc = JsonDocument.Parse(wrapped);
        var wrapper = new Wrapper<T>();
        FieldSerializer.Populate(wrapper, doc.RootElement, null);
        return wrapper.array ?? Array.Empty<T>();
    }
}
