/*
 * Converts a material to and from UTF-8 JSON. Reading builds the material on its shader first,
 * then applies each section that is present through the material's own setters, so an absent
 * section leaves the defaults. Writing walks the material's sorted name lists, which keeps the
 * property order stable. Colours, vectors and texture references pass through FieldSerializer on
 * reading, while a caller's callback produces the texture references on writing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The JSON form of a material:
/// { "shader": name, "renderQueue": n, "enableInstancing": bool, "keywords": [..], "colors": { name: [r, g, b, a] },
///   "floats": { name: x }, "vectors": { name: [x, y, z, w] }, "textures": { name: { "$asset": path } } }.
/// </summary>
public static class MaterialJson
{
    /// <summary>Reads a material; texture references go through <paramref name="resolver"/>.</summary>
    /// <exception cref="JsonException">The JSON is not a material.</exception>
    public static Material Read(ReadOnlySpan<byte> json, string name, IObjectResolver? resolver)
    {
        // Parsing needs memory rather than a span, hence the copy; elements are valid only until
        // the document is disposed, so all values are extracted before returning.
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        string shaderName = root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : "";
        // A missing, null or empty shader name selects "Standard". The initialiser runs after the
        // constructor, so the given name replaces the one taken from the shader.
        var material = new Material(Shader.Find(shaderName.Length > 0 ? shaderName : "Standard")!) { name = name };
        if (root.TryGetProperty("renderQueue", out var q)) material.renderQueue = q.GetInt32();
        if (root.TryGetProperty("enableInstancing", out var inst)) material.enableInstancing = inst.GetBoolean();
        if (root.TryGetProperty("keywords", out var k)) material.shaderKeywords = k.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
        if (root.TryGetProperty("colors", out var c))
            foreach (var p in c.EnumerateObject()) material.SetColor(p.Name, (Color)FieldSerializer.ReadValue(p.Value, typeof(Color), null)!);
        if (root.TryGetProperty("floats", out var f))
            foreach (var p in f.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
        // SetVector diverts names ending in "_ST": "_MainTex_ST" with [2, 2, 0.5, 0] sets scale
        // (2, 2) and offset (0.5, 0) of "_MainTex" and stores no vector.
        if (root.TryGetProperty("vectors", out var v))
            foreach (var p in v.EnumerateObject()) material.SetVector(p.Name, (Vector4)FieldSerializer.ReadValue(p.Value, typeof(Vector4), null)!);
        if (root.TryGetProperty("textures", out var t))
            foreach (var p in t.EnumerateObject()) material.SetTexture(p.Name, (Texture?)FieldSerializer.ReadValue(p.Value, typeof(Texture), resolver));
        return material;
    }

    /// <summary>Writes a material; textures go through <paramref name="reference"/>.</summary>
    public static byte[] Write(Material material, Func<Object, JsonNode?>? reference = null)
    {
        var colors = new JsonObject();
        foreach (var n in material.GetColorNames()) colors[n] = FieldSerializer.WriteValue(material.GetColor(n), typeof(Color));
        var floats = new JsonObject();
        foreach (var n in material.GetFloatNames()) floats[n] = material.GetFloat(n);
        var vectors = new JsonObject();
        foreach (var n in material.GetVectorNames()) vectors[n] = FieldSerializer.WriteValue(material.GetVector(n), typeof(Vector4));
        var textures = new JsonObject();
        // The key stays with a JSON null when the texture is unset or no callback is given.
        foreach (var n in material.GetTextureNames()) textures[n] = material.GetTexture(n) is { } tex ? reference?.Invoke(tex) : null;
        // The raw queue keeps -1 as it is, so a material read back still follows its shader's
        // queue.
        var root = new JsonObject
        {
            ["shader"] = material.shader.name,
            ["renderQueue"] = material.rawRenderQueue,
            ["enableInstancing"] = material.enableInstancing,
            ["keywords"] = new JsonArray(material.shaderKeywords.Select(s => (JsonNode?)s).ToArray()),
            ["colors"] = colors, ["floats"] = floats, ["vectors"] = vectors, ["textures"] = textures,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }
}
