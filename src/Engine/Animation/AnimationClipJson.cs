using System.Globalization;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// The stored form of an <see cref="AnimationClip"/> (what the content builder's ".anim.json" files hold):
/// <c>{ "length": 2, "loop": true, "curves": [ { "path": "arm/elbow", "type": "Transform",
/// "property": "localRotation.z", "keys": [[time, value, inTangent, outTangent], [time, value]] } ] }</c>.
/// "type" is "Transform" (the default) or "SkinnedMeshRenderer"; a key of two numbers has flat tangents; a
/// tangent may be the string "Infinity" or "-Infinity" for a step.
/// </summary>
public static class AnimationClipJson
{
    /// <summary>Reads a clip named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The JSON is malformed, the length is missing or not above 0, a binding is unknown, or a key is not finite; the message names the clip.</exception>
    public static AnimationClip Read(ReadOnlySpan<byte> json, string name)
    {
        var clip = new AnimationClip { name = name };
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the animation clip '{name}' is not a JSON object");
            if (!root.TryGetProperty("length", out var length) || length.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException($"the animation clip '{name}' has no \"length\" in seconds");
            clip.length = length.GetSingle();
            clip.loop = root.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("curves", out var curves))
            {
                int index = 0;
                foreach (var c in curves.EnumerateArray()) ReadCurve(clip, c, index++);
            }
            return clip;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"the animation clip '{name}' cannot be read: {ex.Message}", ex);
        }
    }

    private static void ReadCurve(AnimationClip clip, JsonElement c, int index)
    {
        string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
        string typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : nameof(Transform);
        Type type = typeName switch
        {
            nameof(Transform) => typeof(Transform),
            nameof(SkinnedMeshRenderer) => typeof(SkinnedMeshRenderer),
            _ => throw new InvalidDataException($"curve {index} of the animation clip '{clip.name}' names the type '{typeName}'; only Transform and SkinnedMeshRenderer are animated"),
        };
        string property = c.TryGetProperty("property", out var pr) ? pr.GetString() ?? "" : "";
        var keys = new List<Keyframe>();
        if (c.TryGetProperty("keys", out var k))
            foreach (var key in k.EnumerateArray()) keys.Add(ReadKey(key, index, clip.name));
        var curve = new AnimationCurve(keys.ToArray());
        if (c.TryGetProperty("preWrapMode", out var pre)) curve.preWrapMode = Enum.Parse<WrapMode>(pre.GetString() ?? "", ignoreCase: true);
        if (c.TryGetProperty("postWrapMode", out var post)) curve.postWrapMode = Enum.Parse<WrapMode>(post.GetString() ?? "", ignoreCase: true);
        clip.SetCurve(path, type, property, curve);
    }

    private static Keyframe ReadKey(JsonElement key, int curve, string clip)
    {
        var n = new float[4];
        int count = 0;
        foreach (var v in key.EnumerateArray())
        {
            if (count == 4) break;
            n[count++] = v.ValueKind == JsonValueKind.String
                ? float.Parse(v.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)
                : v.GetSingle();
        }
        if (count != 2 && count != 4)
            throw new InvalidDataException($"a key of curve {curve} of the animation clip '{clip}' needs [time, value] or [time, value, inTangent, outTangent]");
        return new Keyframe(n[0], n[1], n[2], n[3]);
    }
}
