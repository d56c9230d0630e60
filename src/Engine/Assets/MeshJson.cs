/*
 * Converts a mesh to UTF-8 JSON and back, holding no state between calls. Reading parses the whole
 * document, then assigns each part through the mesh's own checking setters, so the order of
 * assignment matters and data that does not fit is reported as a JsonException. Writing builds a
 * node tree from the mesh's public getters and serializes it at the end. Vector, colour, weight
 * and index arrays are written through FieldSerializer, while matrices, sub-meshes and blend
 * shapes are laid out here, so a format change needs both directions edited together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The JSON form of a mesh: "vertices", "normals", "tangents", "colors", "uv", "uv2" as arrays of number
/// arrays; "subMeshes": [{ "indices": [..], "baseVertex": n, "topology": "Triangles" }]; "boneWeights":
/// [{ "boneIndex0": i, "weight0": w, ... }]; "bindposes": [[16 numbers, m00 m10 m20 m30 m01 ...]]; "blendShapes":
/// [{ "name": n, "frames": [{ "weight": 100, "vertices": [offsets], "normals": [offsets] }] }].
/// </summary>
public static class MeshJson
{
    /// <summary>Reads a mesh.</summary>
    /// <exception cref="JsonException">The JSON is not a mesh or its parts do not fit together.</exception>
    public static Mesh Read(ReadOnlySpan<byte> json, string name)
    {
        // JsonDocument parses from memory rather than a span, hence the copy. Elements are views
        // into the document, so every value must be converted before it is disposed on return.
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        var mesh = new Mesh { name = name };
        try
        {
            // Vertices go first because the later stream setters and SetIndices check against the
            // vertex count: with 4 vertices, normals may number 0 or 4, and 3 would throw.
            mesh.vertices = Get<Vector3[]>(r, "vertices") ?? Array.Empty<Vector3>();
            mesh.normals = Get<Vector3[]>(r, "normals") ?? Array.Empty<Vector3>();
            mesh.tangents = Get<Vector4[]>(r, "tangents") ?? Array.Empty<Vector4>();
            mesh.colors = Get<Color[]>(r, "colors") ?? Array.Empty<Color>();
            mesh.uv = Get<Vector2[]>(r, "uv") ?? Array.Empty<Vector2>();
            mesh.uv2 = Get<Vector2[]>(r, "uv2") ?? Array.Empty<Vector2>();
            mesh.boneWeights = Get<BoneWeight[]>(r, "boneWeights") ?? Array.Empty<BoneWeight>();
            if (r.TryGetProperty("bindposes", out var bp))
                mesh.bindposes = bp.EnumerateArray().Select(m => ToMatrix(m.EnumerateArray().Select(x => x.GetSingle()).ToArray())).ToArray();
            if (r.TryGetProperty("subMeshes", out var subs))
            {
                var list = subs.EnumerateArray().ToList();
                // The sub-meshes must exist before SetIndices fills them, and the setter refuses a
                // count below 1, so an empty list leaves one empty triangle sub-mesh.
                mesh.subMeshCount = Math.Max(1, list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    int[] indices = s.GetProperty("indices").EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    int baseVertex = s.TryGetProperty("baseVertex", out var b) ? b.GetInt32() : 0;
                    // Case is ignored, and a missing or null topology means triangles; an unknown
                    // name throws ArgumentException, which the catch below converts.
                    var topology = s.TryGetProperty("topology", out var t) ? Enum.Parse<MeshTopology>(t.GetString() ?? "Triangles", true) : MeshTopology.Triangles;
                    // Indices stay relative to the base vertex, and their sum is what gets
                    // checked: index 2 with base 10 needs at least 13 vertices.
                    mesh.SetIndices(indices, topology, i, calculateBounds: false, baseVertex);
                }
            }
            if (r.TryGetProperty("blendShapes", out var shapes))
                foreach (var shape in shapes.EnumerateArray())
                {
                    string shapeName = shape.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                    foreach (var frame in shape.GetProperty("frames").EnumerateArray())
                        mesh.AddBlendShapeFrame(shapeName, frame.TryGetProperty("weight", out var w) ? w.GetSingle() : 100f,
                            Get<Vector3[]>(frame, "vertices") ?? Array.Empty<Vector3>(), Get<Vector3[]>(frame, "normals"), null);
                }
        }
        catch (ArgumentException ex)
        {
            // Also covers ArgumentOutOfRangeException, which derives from the caught type.
            throw new JsonException($"the mesh '{name}' does not fit together: {ex.Message}", ex);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Writes a mesh.</summary>
    public static byte[] Write(Mesh mesh)
    {
        var subs = new JsonArray();
        // Raw indices are written beside their base vertex; writing them with the base applied
        // would make Read add it twice.
        for (int i = 0; i < mesh.subMeshCount; i++)
            subs.Add(new JsonObject
            {
                ["indices"] = FieldSerializer.WriteValue(mesh.GetIndices(i, applyBaseVertex: false), typeof(int[])),
                ["baseVertex"] = (int)mesh.GetBaseVertex(i),
                ["topology"] = mesh.GetTopology(i).ToString(),
            });
        // Bind poses are flattened column by column, with i % 4 as row and i / 4 as column, so
        // element 6 is row 2, column 1. ToMatrix relies on the same order.
        var root = new JsonObject
        {
            ["vertices"] = FieldSerializer.WriteValue(mesh.vertices, typeof(Vector3[])),
            ["normals"] = FieldSerializer.WriteValue(mesh.normals, typeof(Vector3[])),
            ["tangents"] = FieldSerializer.WriteValue(mesh.tangents, typeof(Vector4[])),
            ["colors"] = FieldSerializer.WriteValue(mesh.colors, typeof(Color[])),
            ["uv"] = FieldSerializer.WriteValue(mesh.uv, typeof(Vector2[])),
            ["uv2"] = FieldSerializer.WriteValue(mesh.uv2, typeof(Vector2[])),
            ["boneWeights"] = FieldSerializer.WriteValue(mesh.boneWeights, typeof(BoneWeight[])),
            ["bindposes"] = new JsonArray(mesh.bindposes.Select(m => (JsonNode?)new JsonArray(Enumerable.Range(0, 16).Select(i => (JsonNode?)m[i % 4, i / 4]).ToArray())).ToArray()),
            ["subMeshes"] = subs,
        };
        if (mesh.blendShapeCount > 0) root["blendShapes"] = BlendShapes(mesh);
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    private static JsonArray BlendShapes(Mesh mesh)
    {
        var shapes = new JsonArray();
        for (int s = 0; s < mesh.blendShapeCount; s++)
        {
            var frames = new JsonArray();
            for (int f = 0; f < mesh.GetBlendShapeFrameCount(s); f++)
            {
                // Fresh arrays, one offset per vertex, receive each frame. Tangent offsets are not
                // requested, and Read passes null for them too.
                var v = new Vector3[mesh.vertexCount];
                var n = new Vector3[mesh.vertexCount];
                mesh.GetBlendShapeFrameVertices(s, f, v, n, null);
                frames.Add(new JsonObject
                {
                    ["weight"] = mesh.GetBlendShapeFrameWeight(s, f),
                    ["vertices"] = FieldSerializer.WriteValue(v, typeof(Vector3[])),
                    ["normals"] = FieldSerializer.WriteValue(n, typeof(Vector3[])),
                });
            }
            shapes.Add(new JsonObject { ["name"] = mesh.GetBlendShapeName(s), ["frames"] = frames });
        }
        return shapes;
    }

    /// <summary>
    /// Gives null for a missing key, so each caller picks its own default.
    /// </summary>
    private static T? Get<T>(JsonElement root, string key) where T : class =>
        root.TryGetProperty(key, out var v) ? (T?)FieldSerializer.ReadValue(v, typeof(T), null) : null;

    private static Matrix4x4 ToMatrix(float[] m)
    {
        var result = new Matrix4x4();
        // Fewer than 16 numbers leave the remaining cells at their default, and extra numbers are
        // ignored.
        for (int i = 0; i < 16 && i < m.Length; i++) result[i % 4, i / 4] = m[i];
        return result;
    }
}
