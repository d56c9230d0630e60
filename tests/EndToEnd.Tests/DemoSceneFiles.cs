using System.Text.Json;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Builds the demo start scene straight from the source files in game/ (scene, meshes, materials, textures,
/// navigation mesh), the way a scene load makes it: objects with their transforms, components with their saved
/// values.
/// </summary>
internal sealed class DemoSceneFiles : IObjectResolver
{
    private readonly string _game;
    private readonly Dictionary<string, Engine.Object> _assets = new(StringComparer.Ordinal);

    private DemoSceneFiles(string game) => _game = game;

    public static string FindGameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "scenes", "start.scene.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("The demo content folder game/ was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Namespace of the framework's audio components, which the start scene names in full.</summary>
    public const string AudioLayerNamespace = "Tovrell.Audio.";

    /// <summary>Makes the scene's objects (without their audio components); returns them by name.</summary>
    public static Dictionary<string, GameObject> Load(string game)
    {
        var files = new DemoSceneFiles(game);
        string path = Path.Combine(game, "scenes", "start.scene.json");
        HierarchyData data = HierarchyData.Parse(File.ReadAllBytes(path), path);
        var made = new Dictionary<string, GameObject>();
        foreach (ObjectData o in data.Objects)
        {
            var go = new GameObject(o.Name) { tag = o.Tag };
            if (o.Transform is { } t) Place(go.transform, t.Fields);
            foreach (ComponentData c in o.Components)
            {
                // The audio layer's components draw nothing and would start the sound engine: left out here.
                if (c.TypeName.StartsWith(AudioLayerNamespace, StringComparison.Ordinal)) continue;
                Type type = TypeRegistry.Resolve(c.TypeName) ?? throw new InvalidOperationException($"{path}: unknown component {c.TypeName}");
                FieldSerializer.Populate(go.AddComponent(type), c.Fields, files);
            }
            made[o.Name] = go;
        }
        data.Document.Dispose();
        return made;
    }

    private static void Place(Transform t, JsonElement fields)
    {
        if (fields.TryGetProperty("localPosition", out var p)) t.localPosition = Vector(p);
        if (fields.TryGetProperty("localEulerAngles", out var e)) t.localEulerAngles = Vector(e);
        if (fields.TryGetProperty("localScale", out var s)) t.localScale = Vector(s);
    }

    private static Vector3 Vector(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    public Engine.Object? ResolveLocal(long id, Type expected) => null;

    public Engine.Object? ResolveAsset(string? bundle, string path, string? subAsset, Type expected)
    {
        if (_assets.TryGetValue(path, out var known)) return known;
        const string prefix = "assets/";
        string relative = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        string file = Path.Combine(_game, relative);
        Engine.Object asset = Path.GetExtension(relative) switch
        {
            ".mesh" => MeshJson.Read(File.ReadAllBytes(file + ".json"), Path.GetFileName(relative)),
            ".mat" => MaterialJson.Read(File.ReadAllBytes(file + ".json"), Path.GetFileName(relative), this),
            ".navmesh" => ContentBuilder.NavMeshBaker.BakeDescription(_game, file + ".json", File.ReadAllBytes(file + ".json"), path),
            _ => Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(relative)),
        };
        _assets[path] = asset;
        return asset;
    }
}
