using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace ContentBuilder;

/// <summary>
/// Reads source files into bundle entries. The kind of a file comes from its extension unless the build
/// description names a type:
/// .txt .lua .bytes .json .csv .xml → text; .gif → text asset of its bytes (decoded at run time, frames and
/// delays); .png .jpg .jpeg → texture (and sprites when asked);
/// .mat.json → material; .mesh.json → mesh; .prefab.json → template; .scene.json → scene;
/// .controller.json → animator controller; .override.json → override controller; .anim.json → animation clip;
/// .asset.json → data asset of the class in its "$type"; .rig.json → 2D rig (a data asset, checked, with its atlas);
/// .navmesh.json → navigation mesh baked from the walkable geometry it names (a .mesh.json given the type
/// "NavMeshData" bakes alone);
/// .ttf .ttc .otf → font; .wav .ogg → audio clip; a .wav given the type "AudioVoiceData" → the voice's mouth
/// curve (see <see cref="VoiceCurve"/>) with the entry's "gain".
/// </summary>
public static class AssetImporter
{
    private static readonly (string Suffix, string Type)[] s_jsonKinds =
    {
        (".mat.json", "Material"), (".mesh.json", "Mesh"), (".prefab.json", "GameObject"), (".scene.json", "Scene"),
        (".controller.json", "AnimatorController"), (".override.json", "AnimatorOverrideController"),
        (".anim.json", "AnimationClip"), (".asset.json", "DataAsset"), (".navmesh.json", "NavMeshData"),
        (".rig.json", "RigAsset"),
    };

    private static readonly Dictionary<string, string> s_fileKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "TextAsset", [".lua"] = "TextAsset", [".bytes"] = "TextAsset", [".json"] = "TextAsset",
        [".csv"] = "TextAsset", [".xml"] = "TextAsset", [".gif"] = "TextAsset",
        [".png"] = "Texture2D", [".jpg"] = "Texture2D", [".jpeg"] = "Texture2D",
        [".ttf"] = "Font", [".ttc"] = "Font", [".otf"] = "Font",
        [".wav"] = "AudioClip", [".ogg"] = "AudioClip",
    };

    /// <summary>The default asset path of a source: "assets/" + its path in the game folder, lower-case, with a kind's ".json" dropped.</summary>
    public static string DefaultPath(string relativeSource)
    {
        string p = relativeSource.Replace('\\', '/').ToLowerInvariant();
        foreach (var (suffix, _) in s_jsonKinds)
            if (p.EndsWith(suffix, StringComparison.Ordinal)) { p = p[..^".json".Length]; break; }
        return "assets/" + p;
    }

    /// <summary>Reads one asset of a bundle.</summary>
    /// <exception cref="BuildException">The file is missing, unreadable or malformed; the message names it.</exception>
    public static ImportedAsset Import(string gameDirectory, BundleDefinition bundle, AssetDefinition entry)
    {
        string source = GamePath.ResolveAsset(gameDirectory, entry.Source, $"the bundle '{bundle.FullName}'");
        if (!File.Exists(source))
            throw new BuildException($"{source}: missing source file (listed by the bundle '{bundle.FullName}').");
        string relative = Path.IsPathRooted(entry.Source) ? Path.GetFileName(entry.Source) : entry.Source;
        string assetPath = (entry.Path ?? DefaultPath(relative)).Replace('\\', '/').ToLowerInvariant();
        string type = entry.Type ?? KindOf(source);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(source); }
        catch (IOException ex) { throw new BuildException($"{source}: cannot read ({ex.Message}).", ex); }

        if (IsPrecompiledScript(source, bytes))
            throw new BuildException($"{source}: a precompiled Lua chunk; scripts ship as Lua source text.");
        var asset = new ImportedAsset(assetPath, source);
        switch (type)
        {
            case "Material" or "Mesh" or "GameObject" or "Scene" or "AnimatorController" or "AnimatorOverrideController" or "AnimationClip" or "DataAsset":
                JsonNode json = ParseJson(source, bytes);
                if (type is "GameObject" or "Scene") CheckHierarchy(source, bytes, type);
                if (type == "AnimationClip") AnimationImport.CheckClip(source, bytes, assetPath);
                if (type == "AnimatorController") AnimationImport.LinkMotions(json);
                if (type == "DataAsset")
                {
                    type = json is JsonObject o && o["$type"]?.GetValueKind() == JsonValueKind.String ? (string)o["$type"]! : "";
                    if (type.Length == 0) throw new BuildException($"{source}: a data asset needs a \"$type\" naming its class.");
                }
                asset.Entries.Add((type, null, json));
                break;
            case "RigAsset":
                asset.Entries.Add((type, null, RigCheck.Rig(source, ParseJson(source, bytes))));
                break;
            case "NavMeshData":
                var navMesh = source.EndsWith(".navmesh.json", StringComparison.OrdinalIgnoreCase)
                    ? NavMeshBaker.BakeDescription(gameDirectory, source, bytes, assetPath)
                    : NavMeshBaker.BakeMesh(source, assetPath);
                asset.Entries.Add((type, navMesh.ToJson(), null));
                break;
            case VoiceCurve.TypeName:
                asset.Entries.Add((type, null, VoiceCurve.Asset(source, bytes, entry.Gain ?? 1f)));
                break;
            case "Texture2D":
                var info = ReadImageInfo(source, bytes);
                asset.Entries.Add((type, bytes, null));
                if (entry.Sprites is { } sprites) asset.Entries.Add(("Sprite", null, SpriteSheet(source, assetPath, sprites, info)));
                break;
            default:
                asset.Entries.Add((type, bytes, null));
                break;
        }
        return asset;
    }

    /// <summary>A Lua script whose bytes are a precompiled chunk (they start with Lua's binary signature):
    /// the player loads scripts as text only, so such a file would only fail there.</summary>
    private static bool IsPrecompiledScript(string source, byte[] bytes) =>
        source.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && bytes.AsSpan().StartsWith("\u001bLua"u8);

    private static string KindOf(string source)
    {
        string lower = source.ToLowerInvariant();
        foreach (var (suffix, type) in s_jsonKinds)
            if (lower.EndsWith(suffix, StringComparison.Ordinal)) return type;
        return s_fileKinds.TryGetValue(Path.GetExtension(lower), out var t)
            ? t
            : throw new BuildException($"{source}: unknown kind of file (give a \"type\" in the build description).");
    }

    private static JsonNode ParseJson(string source, byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new BuildException($"{source}: the file holds JSON null.");
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{source}: malformed JSON ({ex.Message}).", ex);
        }
    }

    /// <summary>
    /// Checks a template or scene: a consistent hierarchy, one root for a template, and every { "$ref": id }
    /// naming an object or component of the same file (a dangling one would load as none without a word).
    /// </summary>
    private static void CheckHierarchy(string source, byte[] bytes, string type)
    {
        try
        {
            var hierarchy = Engine.HierarchyData.Parse(bytes, source);
            try
            {
                int roots = hierarchy.Roots.Count();
                if (type == "GameObject" && roots != 1) throw new BuildException($"{source}: a template needs exactly one root object, it has {roots}.");
                var ids = new HashSet<long>();
                foreach (var o in hierarchy.Objects)
                {
                    if (o.Layer is < 0 or > 31) throw new BuildException($"{source}: the object {o.Id} '{o.Name}' is on layer {o.Layer}; layers are numbered 0 to 31.");
                    ids.Add(o.Id);
                    if (o.Transform is { Id: > 0 } t) ids.Add(t.Id);
                    foreach (var c in o.Components) if (c.Id > 0) ids.Add(c.Id);
                }
                foreach (var o in hierarchy.Objects)
                    foreach (var c in o.Transform is null ? o.Components : o.Components.Prepend(o.Transform))
                        CheckReferences(c.Fields, ids, source, o);
            }
            finally
            {
                hierarchy.Document.Dispose();
            }
        }
        catch (JsonException ex)
        {
            throw new BuildException(ex.Message, ex);
        }
    }

    private static void CheckReferences(JsonElement value, HashSet<long> ids, string source, Engine.ObjectData owner)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                if (value.TryGetProperty("$ref", out var r) && (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out long id) || !ids.Contains(id)))
                    throw new BuildException($"{source}: the object {owner.Id} '{owner.Name}' refers to {r.GetRawText()}, which is no object or component of the file.");
                foreach (var p in value.EnumerateObject()) CheckReferences(p.Value, ids, source, owner);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) CheckReferences(item, ids, source, owner);
                break;
        }
    }

    private static ImageInfo ReadImageInfo(string source, byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes);
            return ImageInfo.FromStream(ms) ?? throw new BuildException($"{source}: not a PNG or JPEG image.");
        }
        catch (Exception ex) when (ex is not BuildException)
        {
            throw new BuildException($"{source}: not a readable image ({ex.Message}).", ex);
        }
    }

    /// <summary>
    /// The sprite entry of a texture: "sprites": true gives one sprite over the whole texture, an array gives
    /// one per item ({ "name", "rect": [x, y, w, h] in pixels from the bottom-left, "pivot": [x, y] as
    /// fractions, "pixelsPerUnit", "border": [left, bottom, right, top] }).
    /// </summary>
    private static JsonNode SpriteSheet(string source, string texturePath, JsonElement layout, ImageInfo info)
    {
        var list = new JsonArray();
        if (layout.ValueKind == JsonValueKind.True)
        {
            list.Add(new JsonObject
            {
                ["name"] = Path.GetFileNameWithoutExtension(texturePath),
                ["rect"] = new JsonArray(0, 0, info.Width, info.Height),
            });
        }
        else if (layout.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in layout.EnumerateArray())
            {
                var node = JsonNode.Parse(s.GetRawText())!.AsObject();
                if (node["name"] is null) throw new BuildException($"{source}: a sprite has no \"name\".");
                if (node["rect"] is not JsonArray { Count: 4 } r)
                    throw new BuildException($"{source}: the sprite '{node["name"]}' needs \"rect\": [x, y, width, height].");
                float x = r[0]!.GetValue<float>(), y = r[1]!.GetValue<float>(), w = r[2]!.GetValue<float>(), h = r[3]!.GetValue<float>();
                if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > info.Width || y + h > info.Height)
                    throw new BuildException($"{source}: the sprite '{node["name"]}' lies outside the {info.Width}x{info.Height} texture.");
                list.Add(node);
            }
        }
        return new JsonObject { ["texture"] = texturePath, ["sprites"] = list };
    }
}
