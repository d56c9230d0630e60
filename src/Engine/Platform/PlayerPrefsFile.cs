using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preferences of one file: typed values by key, read once and written whole.
/// </summary>
/// <remarks>
/// The file is a JSON object mapping each key to <c>{"int": n}</c>, <c>{"float": x}</c> or
/// <c>{"string": "s"}</c>. Saving goes through <see cref="AtomicFile"/>, so a crash or a failed
/// write leaves the previous file whole.
/// </remarks>
public sealed class PlayerPrefsFile
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private PlayerPrefsFile(string path) => FilePath = path;

    /// <summary>The file the preferences are read from and saved to.</summary>
    public string FilePath { get; }

    /// <summary>True when values changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    /// <summary>
    /// Reads the preferences of <paramref name="path"/>. A missing file gives empty preferences; a
    /// damaged one is reported on the console and treated as empty, so the game still starts.
    /// </summary>
    public static PlayerPrefsFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var prefs = new PlayerPrefsFile(Path.GetFullPath(path));
        prefs.Load();
        return prefs;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    /// <summary>The number at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    /// <summary>The text at <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes every value to <see cref="FilePath"/> atomically.</summary>
    /// <exception cref="IOException">The file could not be written; the previous file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public void Save()
    {
        AtomicFile.Write(FilePath, this, static (stream, prefs) =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            prefs.Write(writer);
        });
        IsDirty = false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach ((string key, object value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value)
            {
                case int i: writer.WriteNumber(IntKind, i); break;
                // As text, so that NaN and infinities survive a round trip.
                case float f: writer.WriteString(FloatKind, f.ToString("R", CultureInfo.InvariantCulture)); break;
                case string s: writer.WriteString(StringKind, s); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        _values.Clear();
        IsDirty = false;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: could not read \"{FilePath}\", starting with empty preferences: {ex.Message}");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            Debug.LogError($"PlayerPrefs: \"{FilePath}\" is damaged and was ignored, starting with empty preferences: {ex.Message}");
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (JsonProperty entry in document.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the entry \"{entry.Name}\" is not an object");
            JsonProperty typed = entry.Value.EnumerateObject().FirstOrDefault();
            _values[entry.Name] = typed.Name switch
            {
                IntKind => typed.Value.GetInt32(),
                FloatKind => float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                StringKind => typed.Value.GetString()!,
                _ => throw new FormatException($"the entry \"{entry.Name}\" has no int, float or string value"),
            };
        }
    }
}
