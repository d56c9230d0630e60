using System.Text.Json;
using Engine;
using Engine.AI;

namespace ContentBuilder;

/// <summary>
/// Bakes navigation meshes from walkable geometry. A ".navmesh.json" source names either meshes with their
/// placements, <c>{ "meshes": [ { "mesh": "meshes/floor.mesh.json", "position": [x, y, z], "rotation": [x, y, z],
/// "scale": [x, y, z] } ] }</c>, or a scene or template, <c>{ "scene": "scenes/start.scene.json" }</c>, whose static
/// objects with a mesh filter give their meshes at their world placement; an authored ".mesh.json" given the type
/// "NavMeshData" bakes alone. Triangles no steeper than 45° are kept, vertices within 0.001 are welded, and
/// neighbouring triangles are merged into convex polygons of up to six corners.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>Steepest walkable slope.</summary>
    public const float MaxSlopeDegrees = 45f;

    /// <summary>Vertices closer than this become one.</summary>
    public const float WeldDistance = 0.001f;

    /// <summary>Bakes a ".navmesh.json" description.</summary>
    /// <exception cref="BuildException">A file is missing or malformed, or the result is no valid navigation mesh; the message names the file.</exception>
    public static NavMeshData BakeDescription(string gameDirectory, string source, byte[] json, string assetPath)
    {
        var triangles = new List<Vector3>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("meshes", out var meshes))
            {
                foreach (var m in meshes.EnumerateArray())
                {
                    string meshSource = m.GetProperty("mesh").GetString() ?? "";
                    var place = Matrix4x4.TRS(Vec(m, "position", Vector3.zero), Quaternion.Euler(Vec(m, "rotation", Vector3.zero)), Vec(m, "scale", Vector3.one));
                    AddMesh(triangles, ReadMesh(GamePath.Resolve(gameDirectory, meshSource, source), source), place);
                }
            }
            if (root.TryGetProperty("scene", out var scene))
            {
                string sceneSource = GamePath.Resolve(gameDirectory, scene.GetString() ?? "", source);
                AddScene(triangles, gameDirectory, sceneSource, source);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{source}: not a navigation-mesh description ({ex.Message}).", ex);
        }
        return Bake(triangles, source, assetPath);
    }

    /// <summary>Bakes one authored mesh as it stands.</summary>
    public static NavMeshData BakeMesh(string source, string assetPath)
    {
        var triangles = new List<Vector3>();
        AddMesh(triangles, ReadMesh(source, source), Matrix4x4.identity);
        return Bake(triangles, source, assetPath);
    }

    /// <summary>Triangles (three points each, in world space) to a navigation mesh.</summary>
    /// <exception cref="BuildException">Nothing walkable is left, or the polygons are invalid.</exception>
    public static NavMeshData Bake(IReadOnlyList<Vector3> triangles, string source, string assetPath)
    {
        var verts = new List<Vector3>();
        var weld = new Dictionary<(int, int, int), List<int>>();
        var polys = new List<List<int>>();
        var seen = new HashSet<(int, int, int)>();
        float minUp = MathF.Cos(MaxSlopeDegrees * MathF.PI / 180f) - 1e-5f;
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            var a = triangles[t]; var b = triangles[t + 1]; var c = triangles[t + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.magnitude;
            if (!(len > 1e-10f) || n.y / len < minUp) continue;
            int ia = Weld(verts, weld, a), ib = Weld(verts, weld, b), ic = Weld(verts, weld, c);
            if (ia == ib || ib == ic || ia == ic) continue;
            var key = Sorted(ia, ib, ic);
            if (!seen.Add(key)) continue; // the same triangle twice (overlapping meshes)
            // Front faces turn clockwise seen from above; polygons are kept counter-clockwise in (x, z).
            polys.Add(new List<int> { ia, ic, ib });
        }
        if (polys.Count == 0) throw new BuildException($"{source}: no walkable triangle (none faces up at {MaxSlopeDegrees}° or less).");
        // Checked before merging too: a merge could hide an edge that three triangles share.
        Check(verts, polys, source, assetPath);
        MergePolygons(polys, verts);
        return Check(verts, polys, source, assetPath);
    }

    private static NavMeshData Check(List<Vector3> verts, List<List<int>> polys, string source, string assetPath)
    {
        try
        {
            return NavMeshData.Create(assetPath, verts, polys);
        }
        catch (InvalidDataException ex)
        {
            throw new BuildException($"{source}: {ex.Message}.", ex);
        }
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
        return (a, b, c);
    }

    private static int Weld(List<Vector3> verts, Dictionary<(int, int, int), List<int>> cells, Vector3 p)
    {
        var key = ((int)MathF.Floor(p.x / WeldDistance), (int)MathF.Floor(p.y / WeldDistance), (int)MathF.Floor(p.z / WeldDistance));
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (!cells.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out var list)) continue;
            foreach (int i in list)
                if ((verts[i] - p).sqrMagnitude <= WeldDistance * WeldDistance) return i;
        }
        if (!cells.TryGetValue(key, out var own)) cells[key] = own = new List<int>(1);
        own.Add(verts.Count);
        verts.Add(p);
        return verts.Count - 1;
    }

    /// <summary>
    /// Greedy merging: polygons sharing an edge become one while the result stays convex and has at most six
    /// corners, longest shared edges first, until no pair merges.
    /// </summary>
    private static void MergePolygons(List<List<int>> polys, List<Vector3> verts)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            var owner = new Dictionary<(int, int), int>();
            for (int p = 0; p < polys.Count; p++)
                for (int i = 0; i < polys[p].Count; i++)
                    owner[(polys[p][i], polys[p][(i + 1) % polys[p].Count])] = p;
            var shared = new List<(float Length, int P, int Q, int A, int B)>();
            foreach (var ((a, b), p) in owner)
                if (owner.TryGetValue((b, a), out int q) && p < q) shared.Add(((verts[a] - verts[b]).sqrMagnitude, p, q, a, b));
            shared.Sort((x, y) => y.Length.CompareTo(x.Length));
            var gone = new bool[polys.Count];
            var changed = new bool[polys.Count];
            foreach (var (_, p, q, a, b) in shared)
            {
                if (gone[p] || gone[q] || changed[p] || changed[q]) continue;
                var joined = Join(polys[p], polys[q], a, b);
                if (joined is null || joined.Count > NavMeshData.MaxCorners || !IsConvex(joined, verts)) continue;
                polys[p] = joined;
                gone[q] = true;
                changed[p] = true;
                merged = true;
            }
            for (int i = polys.Count - 1; i >= 0; i--) if (gone[i]) polys.RemoveAt(i);
        }
    }

    // P holds the edge a -> b, Q the edge b -> a: walk P from b round to a, then Q from after a to before b.
    private static List<int>? Join(List<int> p, List<int> q, int a, int b)
    {
        int i = p.IndexOf(b), j = q.IndexOf(a);
        if (i < 0 || j < 0) return null;
        var result = new List<int>(p.Count + q.Count - 2);
        for (int k = 0; k < p.Count; k++) result.Add(p[(i + k) % p.Count]);
        for (int k = 1; k < q.Count - 1; k++) result.Add(q[(j + k) % q.Count]);
        return result.Distinct().Count() == result.Count ? result : null;
    }

    private static bool IsConvex(List<int> poly, List<Vector3> verts)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = verts[poly[(i + n - 1) % n]];
            var b = verts[poly[i]];
            var c = verts[poly[(i + 1) % n]];
            float cross = (b.x - a.x) * (c.z - b.z) - (b.z - a.z) * (c.x - b.x);
            if (cross < 1e-6f) return false; // counter-clockwise corners only; straight corners are not kept
        }
        return true;
    }

    private static Mesh ReadMesh(string file, string what)
    {
        if (!File.Exists(file)) throw new BuildException($"{what}: missing mesh {file}.");
        try
        {
            return MeshJson.Read(File.ReadAllBytes(file), Path.GetFileName(file));
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{what}: malformed mesh {file} ({ex.Message}).", ex);
        }
    }

    // Triangles go in world space with their corners turning so that (b - a) x (c - a) is the face's outward
    // side. Where the mesh has normals they decide that side (authored meshes wind either way round); without
    // them the winding does, turned over by a mirroring placement.
    private static void AddMesh(List<Vector3> triangles, Mesh mesh, Matrix4x4 place)
    {
        var v = mesh.vertices;
        var normals = mesh.normals;
        bool hasNormals = normals.Length == v.Length;
        var normalMatrix = place.inverse.transpose;
        bool mirrored = place.determinant < 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            var indices = mesh.GetIndices(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = place.MultiplyPoint3x4(v[indices[i]]);
                var b = place.MultiplyPoint3x4(v[indices[i + 1]]);
                var c = place.MultiplyPoint3x4(v[indices[i + 2]]);
                bool flip = mirrored;
                if (hasNormals)
                {
                    var outward = normalMatrix.MultiplyVector(normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]]);
                    flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0;
                }
                triangles.Add(a);
                triangles.Add(flip ? c : b);
                triangles.Add(flip ? b : c);
            }
        }
    }

    // Static objects of a scene or template with a mesh filter; the mesh's asset path names its source file.
    private static void AddScene(List<Vector3> triangles, string gameDirectory, string sceneSource, string what)
    {
        if (!File.Exists(sceneSource)) throw new BuildException($"{what}: missing scene {sceneSource}.");
        var data = HierarchyData.Parse(File.ReadAllBytes(sceneSource), sceneSource);
        try
        {
            var byId = data.Objects.ToDictionary(o => o.Id);
            foreach (var o in data.Objects)
            {
                if (!o.IsStatic) continue;
                var filter = o.Components.FirstOrDefault(c => c.TypeName == "MeshFilter");
                if (filter is null || !filter.Fields.TryGetProperty("sharedMesh", out var mesh) || !mesh.TryGetProperty("$asset", out var asset)) continue;
                string meshSource = SourceOfAsset(gameDirectory, asset.GetString() ?? "", sceneSource);
                AddMesh(triangles, ReadMesh(meshSource, sceneSource), WorldOf(o, byId));
            }
        }
        finally
        {
            data.Document.Dispose();
        }
    }

    private static string SourceOfAsset(string gameDirectory, string assetPath, string what)
    {
        const string prefix = "assets/";
        string relative = assetPath.StartsWith(prefix, StringComparison.Ordinal) ? assetPath[prefix.Length..] : assetPath;
        return GamePath.Resolve(gameDirectory, relative + ".json", what);
    }

    private static Matrix4x4 WorldOf(ObjectData o, Dictionary<long, ObjectData> byId)
    {
        var m = LocalOf(o);
        for (long p = o.Parent; p != 0; p = byId[p].Parent) m = LocalOf(byId[p]) * m;
        return m;
    }

    private static Matrix4x4 LocalOf(ObjectData o)
    {
        if (o.Transform is not { } t) return Matrix4x4.identity;
        var f = t.Fields;
        var rotation = f.TryGetProperty("localRotation", out var q) && q.GetArrayLength() == 4
            ? new Quaternion(q[0].GetSingle(), q[1].GetSingle(), q[2].GetSingle(), q[3].GetSingle())
            : Quaternion.Euler(Vec(f, "localEulerAngles", Vector3.zero));
        return Matrix4x4.TRS(Vec(f, "localPosition", Vector3.zero), rotation, Vec(f, "localScale", Vector3.one));
    }

    private static Vector3 Vec(JsonElement e, string name, Vector3 fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3
            ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())
            : fallback;
}
