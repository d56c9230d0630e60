using System.Text.Json;

namespace Engine;

/// <summary>
/// Base of settings and data assets: a class of saved fields (lists of records, enums, vectors,
/// rectangles, asset references) loaded from its JSON form, whose "$type" names the class.
/// </summary>
public abstract class DataAsset : Object
{
    /// <summary>Called once after the asset is made and its fields are filled.</summary>
    protected virtual void OnEnable() { }

    /// <summary>A new instance of <typeparamref name="T"/> with its defaults.</summary>
    public static T CreateInstance<T>() where T : DataAsset => (T)CreateInstance(typeof(T));

    /// <summary>A new instance of <paramref name="type"/> with its defaults.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete data asset class.</exception>
    public static DataAsset CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete data asset class.", nameof(type));
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.name = type.Name;
        asset.OnEnable();
        return asset;
    }

    /// <summary>A new instance of the registered class <paramref name="typeName"/>, or null when no such data asset class is registered.</summary>
    public static DataAsset? CreateInstance(string typeName) =>
        TypeRegistry.Resolve(typeName) is { } t && typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract ? CreateInstance(t) : null;

    /// <summary>Reads a data asset from its JSON form; its "$type" picks the class.</summary>
    /// <exception cref="JsonException">The JSON names no registered data asset class, or a field cannot take its value.</exception>
    public static DataAsset FromJson(ReadOnlySpan<byte> json, IObjectResolver? resolver, string name = "")
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string typeName = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("$type", out var t) ? t.GetString() ?? "" : "";
        var type = TypeRegistry.Resolve(typeName);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new JsonException($"'{name}': \"$type\" '{typeName}' is no registered data asset class");
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.name = name;
        FieldSerializer.Populate(asset, root, resolver);
        asset.OnEnable();
        return asset;
    }

    /// <summary>The asset's JSON form, "$type" first.</summary>
    public byte[] ToJson(Func<Object, System.Text.Json.Nodes.JsonNode?>? reference = null)
    {
        var fields = FieldSerializer.Write(this, reference);
        var root = new System.Text.Json.Nodes.JsonObject { ["$type"] = TypeRegistry.GetName(GetType()) };
        foreach (var (k, v) in fields.ToList()) { fields.Remove(k); root[k] = v; }
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }
}
