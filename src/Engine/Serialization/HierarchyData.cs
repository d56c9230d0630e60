using System.Text.Json;

namespace Engine;

/// <summary>One component of a saved object: its local id, registered class name and saved fields.</summary>
public sealed record ComponentData(long Id, string TypeName, JsonElement Fields);

/// <summary>
/// One saved scene object: local id, name, parent id (0 for a root), tag, layer, active and static
/// flags, its transform's saved values, and its other components in order.
/// </summary>
public sealed record ObjectData(long Id, string Name, long Parent, string Tag, int Layer, bool Active, bool IsStatic,
    ComponentData? Transform, IReadOnlyList<ComponentData> Components);

/// <summary>
/// The saved form of an object hierarchy, shared by templates (one root) and scenes (any number of roots):
/// <code>
/// { "objects": [ { "id": 1, "name": "Cube", "parent": 0, "tag": "Untagged", "layer": 0, "active": true,
///     "static": false, "transform": { "id": 2, "localPosition": [0, 1, 0] },
///     "components": [ { "id": 3, "$type": "MeshRenderer", "sharedMaterial": { "$asset": "..." } } ] } ] }
/// </code>
/// Ids are local to the file; fields refer to objects and components of the file by { "$ref": id } (an
/// object's id where a component is wanted gives its component of that class). A transform's "$type" may
/// name a transform subtype ("RectTransform"). A component's keys are its saved fields, or else public
/// writable properties (the transform's local values, a behaviour's "enabled", UI state). Children keep
/// file order. A template's root takes the name of the template's file, like every asset.
/// Parsing checks that ids are unique, parents exist, layers lie in 0..31 and no object is its own
/// ancestor, so that building the live objects cannot loop or dangle.
/// </summary>
public sealed class HierarchyData
{
    private HierarchyData(IReadOnlyList<ObjectData> objects, JsonDocument document)
    {
        Objects = objects;
        Document = document;
    }

    /// <summary>Objects in file order (parents may come after their children).</summary>
    public IReadOnlyList<ObjectData> Objects { get; }

    /// <summary>Objects without a parent, in file order.</summary>
    public IEnumerable<ObjectData> Roots => Objects.Where(o => o.Parent == 0);

    /// <summary>The parsed document that the field values point into; it lives as long as this object.</summary>
    public JsonDocument Document { get; }

    /// <summary>Parses the saved form; <paramref name="source"/> names the file in errors.</summary>
    /// <exception cref="JsonException">The text is malformed or the hierarchy is inconsistent; the message names <paramref name="source"/>.</exception>
    public static HierarchyData Parse(ReadOnlyMemory<byte> json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new JsonException($"{source}: malformed JSON ({ex.Message})", ex);
        }
        try
        {
            return new HierarchyData(ReadObjects(doc.RootElement, source), doc);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static List<ObjectData> ReadObjects(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new JsonException($"{source}: expected an object with an \"objects\" array");
        var objects = new List<ObjectData>();
        var ids = new HashSet<long>();
        try
        {
            foreach (var o in list.EnumerateArray())
            {
                long id = o.TryGetProperty("id", out var i) ? i.GetInt64() : 0;
                if (id <= 0 || !ids.Add(id)) throw new JsonException($"{source}: every object needs a positive id of its own (bad or repeated id {id})");
                ComponentData? transform = null;
                if (o.TryGetProperty("transform", out var t) && t.ValueKind == JsonValueKind.Object)
                    transform = new ComponentData(Id(t, ids, source), TypeOf(t) ?? "Transform", t);
                var components = new List<ComponentData>();
                if (o.TryGetProperty("components", out var cs))
                    foreach (var c in cs.EnumerateArray())
                        components.Add(new ComponentData(Id(c, ids, source), TypeOf(c) ?? throw new JsonException($"{source}: a component of object {id} has no \"$type\""), c));
                int layer = o.TryGetProperty("layer", out var l) ? l.GetInt32() : 0;
                if (layer is < 0 or > 31) throw new JsonException($"{source}: the object {id} has the layer {layer}; layers run from 0 to 31");
                objects.Add(new ObjectData(
                    id,
                    o.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                    o.TryGetProperty("parent", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt64() : 0,
                    o.TryGetProperty("tag", out var tag) ? tag.GetString() ?? "Untagged" : "Untagged",
                    layer,
                    !o.TryGetProperty("active", out var a) || a.GetBoolean(),
                    o.TryGetProperty("static", out var s) && s.GetBoolean(),
                    transform,
                    components));
            }
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonException($"{source}: a value has the wrong kind ({ex.Message})", ex);
        }
        var byId = objects.ToDictionary(o => o.Id);
        foreach (var o in objects)
        {
            if (o.Parent != 0 && !byId.ContainsKey(o.Parent))
                throw new JsonException($"{source}: the object {o.Id} '{o.Name}' names the parent {o.Parent}, which the file lacks");
            var seen = new HashSet<long> { o.Id };
            for (long p = o.Parent; p != 0; p = byId[p].Parent)
                if (!seen.Add(p)) throw new JsonException($"{source}: the object {o.Id} '{o.Name}' is its own ancestor");
        }
        return objects;
    }

    private static long Id(JsonElement e, HashSet<long> ids, string source)
    {
        if (!e.TryGetProperty("id", out var i)) return 0;
        long id = i.GetInt64();
        if (id <= 0 || !ids.Add(id)) throw new JsonException($"{source}: bad or repeated component id {id}");
        return id;
    }

    private static string? TypeOf(JsonElement e) => e.TryGetProperty("$type", out var t) ? t.GetString() : null;
}
