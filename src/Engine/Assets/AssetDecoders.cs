using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns bundle payloads into assets by their stored type name. An entry may give several objects: the
/// main asset first, then its sub-assets (a sprite sheet gives one sprite per cut).
/// </summary>
internal static class AssetDecoders
{
    public delegate Object[] Decoder(byte[] payload, string name, IObjectResolver resolver, AssetBundle bundle);

    [ProcessCache] // decoders of stored types, registered by code: the same in every run
    private static readonly Dictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal)
    {
        ["TextAsset"] = (p, n, _, _) => new Object[] { Named(TextAsset.FromOwnedBytes(p), n) },
        ["Texture2D"] = (p, n, _, _) => new Object[] { Texture2D.Decode(p, AssetName(n)) },
        ["Font"] = (p, n, _, _) => new Object[] { new Font(p, 0, AssetName(n)) },
        ["AudioClip"] = (p, n, _, _) => new Object[] { AudioClip.Decode(p, AssetName(n)) },
        ["AssetBundleManifest"] = (p, _, _, _) => new Object[] { AssetBundleManifest.FromJson(p) },
        ["Sprite"] = DecodeSprites,
        ["Material"] = (p, n, r, _) => new Object[] { MaterialJson.Read(p, AssetName(n), r) },
        ["Mesh"] = (p, n, r, _) => new Object[] { MeshJson.Read(p, AssetName(n)) },
        ["AnimationClip"] = (p, n, _, _) => new Object[] { Animation.AnimationClipJson.Read(p, AssetName(n)) },
        ["GameObject"] = DecodeTemplate,
        ["NavMeshData"] = (p, n, _, _) => new Object[] { Named(AI.NavMeshData.FromJson(p, n), n) },
    };

    /// <summary>Adds or replaces the decoder of a stored type (templates and scenes register theirs).</summary>
    public static void Register(string typeName, Decoder decoder) => s_decoders[typeName] = decoder;

    /// <summary>The class a stored type name gives, or null when none is known.</summary>
    public static Type? ClassOf(string typeName) => TypeRegistry.Resolve(typeName);

    public static Object[] Decode(string typeName, byte[] payload, string name, IObjectResolver resolver, AssetBundle bundle)
    {
        if (s_decoders.TryGetValue(typeName, out var decoder)) return decoder(payload, name, resolver, bundle);
        if (ClassOf(typeName) is { } t && typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract)
        {
            using var doc = JsonDocument.Parse(payload);
            var asset = (DataAsset)Activator.CreateInstance(t, nonPublic: true)!;
            asset.name = AssetName(name);
            FieldSerializer.Populate(asset, doc.RootElement, resolver);
            return new Object[] { asset };
        }
        throw new InvalidDataException($"no decoder for the stored type '{typeName}'");
    }

    /// <summary>An asset's object name: its file name without extension, as scripts and UI expect.</summary>
    public static string AssetName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static T Named<T>(T o, string path) where T : Object
    {
        o.name = AssetName(path);
        return o;
    }

    /// <summary>
    /// A template: its one root object, built detached and placed in the templates' area, where it never
    /// wakes and no search finds it; copies made from it with <see cref="Object.Instantiate(Object)"/> are the
    /// live objects. Like every asset it is named after its file.
    /// </summary>
    private static Object[] DecodeTemplate(byte[] payload, string name, IObjectResolver resolver, AssetBundle bundle)
    {
        string source = $"{name} (asset bundle '{bundle.name}')";
        var data = HierarchyData.Parse(payload, source);
        try
        {
            var roots = HierarchyBuilder.Build(data, resolver, source);
            if (roots.Count != 1) throw new InvalidDataException($"{source}: a template needs exactly one root object, it has {roots.Count}");
            var root = roots[0];
            var area = SceneManagement.SceneManager.TemplateArea;
            area.Roots.Add(root);
            root.Scene = area;
            root.name = AssetName(name);
            return new Object[] { root };
        }
        finally
        {
            data.Document.Dispose();
        }
    }

    private static Object[] DecodeSprites(byte[] payload, string name, IObjectResolver resolver, AssetBundle bundle)
    {
        using var doc = JsonDocument.Parse(payload);
        var root = doc.RootElement;
        string texturePath = root.GetProperty("texture").GetString() ?? name;
        var texture = bundle.LoadAsset(texturePath, typeof(Texture2D)) as Texture2D
            ?? throw new InvalidDataException($"the sprites of '{name}' need the texture '{texturePath}', which the bundle lacks");
        var result = new List<Object>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var rect = (Rect)FieldSerializer.ReadValue(s.GetProperty("rect"), typeof(Rect), null)!;
            var pivot = s.TryGetProperty("pivot", out var pv) ? (Vector2)FieldSerializer.ReadValue(pv, typeof(Vector2), null)! : new Vector2(0.5f, 0.5f);
            float ppu = s.TryGetProperty("pixelsPerUnit", out var ppuValue) ? ppuValue.GetSingle() : 100f;
            var border = s.TryGetProperty("border", out var bv) ? (Vector4)FieldSerializer.ReadValue(bv, typeof(Vector4), null)! : default;
            var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
            sprite.name = s.GetProperty("name").GetString() ?? "";
            result.Add(sprite);
        }
        return result.ToArray();
    }
}
