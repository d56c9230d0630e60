using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.AI;

/// <summary>
/// A baked piece of navigation mesh: convex polygons of 3 to 6 corners over a shared vertex list, each with
/// an area (0 is walkable), and the neighbour across each polygon edge. Made once and never changed; a
/// <see cref="NavMeshSurface"/> or <see cref="NavMesh.AddNavMeshData(NavMeshData)"/> puts it into the world.
/// </summary>
/// <remarks>
/// Invariants checked on creation: every vertex is finite; every polygon has 3 to 6 distinct corners in range,
/// a non-zero area and turns one way only (convex); no edge is shared by more than two polygons.
/// </remarks>
public sealed class NavMeshData : Object
{
    /// <summary>Most corners a polygon may have.</summary>
    public const int MaxCorners = 6;

    /// <summary>The highest area number (areas are bits of a 32-bit mask).</summary>
    public const int MaxArea = 31;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;   // polygon p owns corners _polyStart[p] .. _polyStart[p + 1] - 1
    private readonly int[] _corners;     // vertex index of each corner
    private readonly int[] _neighbours;  // polygon across the edge from corner i to the next, or -1
    private readonly int[] _areas;

    private NavMeshData(string name, Vector3[] vertices, int[] polyStart, int[] corners, int[] areas)
    {
        this.name = name;
        _vertices = vertices;
        _polyStart = polyStart;
        _corners = corners;
        _areas = areas;
        _neighbours = new int[corners.Length];
        Validate();
    }

    /// <summary>Number of polygons.</summary>
    public int polygonCount => _areas.Length;

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>The vertices in the data's own space (a copy).</summary>
    public Vector3[] vertices => (Vector3[])_vertices.Clone();

    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<int> PolyStart => _polyStart;
    internal ReadOnlySpan<int> Corners => _corners;
    internal ReadOnlySpan<int> Neighbours => _neighbours;
    internal ReadOnlySpan<int> Areas => _areas;

    /// <summary>The vertex indices of polygon <paramref name="index"/> (a copy).</summary>
    public int[] GetPolygon(int index) => _corners[_polyStart[index].._polyStart[index + 1]];

    /// <summary>The area of polygon <paramref name="index"/>.</summary>
    public int GetArea(int index) => _areas[index];

    /// <summary>Makes and checks a piece of mesh.</summary>
    /// <param name="name">Asset name, used in error messages.</param>
    /// <param name="vertices">Corner positions.</param>
    /// <param name="polygons">Each polygon's vertex indices in order around it (either winding).</param>
    /// <param name="areas">Each polygon's area, or null for all walkable.</param>
    /// <exception cref="InvalidDataException">The polygons break one of the invariants; the message names the asset.</exception>
    public static NavMeshData Create(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, IReadOnlyList<int>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        name ??= string.Empty;
        if (areas is not null && areas.Count != polygons.Count)
            throw Invalid(name, $"{areas.Count} areas for {polygons.Count} polygons");
        var polyStart = new int[polygons.Count + 1];
        var corners = new List<int>(polygons.Count * 4);
        var areaArray = new int[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = polygons[p] ?? throw Invalid(name, $"polygon {p} is missing");
            polyStart[p] = corners.Count;
            corners.AddRange(poly);
            areaArray[p] = areas?[p] ?? 0;
        }
        polyStart[^1] = corners.Count;
        return new NavMeshData(name, vertices.ToArray(), polyStart, corners.ToArray(), areaArray);
    }

    private void Validate()
    {
        for (int v = 0; v < _vertices.Length; v++)
        {
            var p = _vertices[v];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) throw Invalid(name, $"vertex {v} is not finite");
        }
        var edges = new Dictionary<(int, int), int>();
        for (int p = 0; p < polygonCount; p++)
        {
            int start = _polyStart[p], n = _polyStart[p + 1] - start;
            if (n < 3 || n > MaxCorners) throw Invalid(name, $"polygon {p} has {n} corners (3 to {MaxCorners} allowed)");
            if ((uint)_areas[p] > MaxArea) throw Invalid(name, $"polygon {p} has area {_areas[p]} (0 to {MaxArea} allowed)");
            for (int i = 0; i < n; i++)
            {
                int v = _corners[start + i];
                if ((uint)v >= (uint)_vertices.Length) throw Invalid(name, $"polygon {p} names vertex {v}, there are {_vertices.Length}");
                for (int j = 0; j < i; j++)
                    if (_corners[start + j] == v) throw Invalid(name, $"polygon {p} uses vertex {v} twice");
            }
            CheckShape(p, start, n);
            for (int i = 0; i < n; i++)
            {
                _neighbours[start + i] = -1;
                int a = _corners[start + i], b = _corners[start + (i + 1) % n];
                var key = a < b ? (a, b) : (b, a);
                if (!edges.TryGetValue(key, out int owner)) { edges[key] = start + i; continue; }
                if (owner < 0) throw Invalid(name, $"the edge {key.Item1}-{key.Item2} belongs to three or more polygons");
                int other = PolygonOfCorner(owner);
                _neighbours[owner] = p;
                _neighbours[start + i] = other;
                edges[key] = -1;
            }
        }
    }

    private int PolygonOfCorner(int corner)
    {
        int p = Array.BinarySearch(_polyStart, corner);
        return p >= 0 ? p : ~p - 1;
    }

    // Degenerate and concave polygons break point location and path corridors, so they are refused here.
    private void CheckShape(int p, int start, int n)
    {
        Vector3 normal = Vector3.zero;
        for (int i = 0; i < n; i++)
        {
            var a = _vertices[_corners[start + i]];
            var b = _vertices[_corners[start + (i + 1) % n]];
            normal += new Vector3((a.y - b.y) * (a.z + b.z), (a.z - b.z) * (a.x + b.x), (a.x - b.x) * (a.y + b.y));
        }
        float twiceArea = normal.magnitude;
        if (!(twiceArea > 1e-8f)) throw Invalid(name, $"polygon {p} is degenerate (no area)");
        normal /= twiceArea;
        // Agents stand on polygons seen from above; an upright one has no ground to stand on.
        if (MathF.Abs(normal.y) < 1e-3f) throw Invalid(name, $"polygon {p} is degenerate (upright, no ground area)");
        float tolerance = -1e-4f * twiceArea;
        for (int i = 0; i < n; i++)
        {
            var a = _vertices[_corners[start + (i + n - 1) % n]];
            var b = _vertices[_corners[start + i]];
            var c = _vertices[_corners[start + (i + 1) % n]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - b), normal) < tolerance) throw Invalid(name, $"polygon {p} is not convex at vertex {_corners[start + i]}");
        }
    }

    private static InvalidDataException Invalid(string name, string what) =>
        new($"navigation mesh '{name}': {what}");

    /// <summary>
    /// Reads the JSON form: "vertices" [[x, y, z], ..], "polygons" [[i, j, k, ..], ..] and optional "areas" [n, ..].
    /// </summary>
    /// <exception cref="InvalidDataException">The JSON is not a navigation mesh or breaks an invariant; the message names the asset.</exception>
    public static NavMeshData FromJson(ReadOnlySpan<byte> json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var verts = new List<Vector3>();
            foreach (var v in root.GetProperty("vertices").EnumerateArray())
            {
                if (v.GetArrayLength() != 3) throw Invalid(name, $"vertex {verts.Count} needs three numbers");
                verts.Add(new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()));
            }
            var polys = new List<IReadOnlyList<int>>();
            foreach (var p in root.GetProperty("polygons").EnumerateArray())
                polys.Add(p.EnumerateArray().Select(i => i.GetInt32()).ToArray());
            List<int>? areas = root.TryGetProperty("areas", out var a) ? a.EnumerateArray().Select(i => i.GetInt32()).ToList() : null;
            return Create(name, verts, polys, areas);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"navigation mesh '{name}': not a navigation mesh ({ex.Message})", ex);
        }
    }

    /// <summary>The JSON form that <see cref="FromJson"/> reads.</summary>
    public byte[] ToJson()
    {
        var verts = new JsonArray();
        foreach (var v in _vertices) verts.Add(new JsonArray(v.x, v.y, v.z));
        var polys = new JsonArray();
        var areas = new JsonArray();
        for (int p = 0; p < polygonCount; p++)
        {
            var poly = new JsonArray();
            for (int i = _polyStart[p]; i < _polyStart[p + 1]; i++) poly.Add(_corners[i]);
            polys.Add(poly);
            areas.Add(_areas[p]);
        }
        var root = new JsonObject { ["vertices"] = verts, ["polygons"] = polys, ["areas"] = areas };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }
}
