using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One sub-mesh of an engine mesh on the graphics card. It holds only the vertices its indices use; the window
/// library indexes with 16 bits, so a sub-mesh using more than 65,535 vertices is stored unindexed.
/// <see cref="Map"/> names, for every uploaded vertex, the engine vertex it came from, so that skinned
/// positions can be written into the upload each frame.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RlMesh _mesh;
    private readonly float[] _scratch;
    private bool _disposed;

    private GpuMesh(RlMesh mesh, int[] map)
    {
        _mesh = mesh;
        Map = map;
        _scratch = new float[map.Length * 3];
    }

    public int[] Map { get; }

    public RlMesh Mesh => _mesh;

    public bool IsEmpty => Map.Length == 0;

    /// <summary>Uploads sub-mesh <paramref name="subMesh"/> of <paramref name="source"/>; <paramref name="dynamic"/> when positions change every frame.</summary>
    public static GpuMesh Upload(Engine.Mesh source, int subMesh, bool dynamic, List<int> indexScratch,
        List<Vector3> positions, List<Vector3> normals, List<Vector2> uv, List<Vector2> uv2, List<Color> colours)
    {
        source.GetIndices(indexScratch, subMesh);
        if (source.GetTopology(subMesh) != MeshTopology.Triangles) indexScratch.Clear();
        source.GetVertices(positions);
        source.GetNormals(normals);
        source.GetUVs(0, uv);
        source.GetUVs(1, uv2);
        source.GetColors(colours);

        // Compact to the vertices this sub-mesh uses, in first-use order.
        var remap = new Dictionary<int, int>();
        var map = new List<int>();
        var local = new int[indexScratch.Count];
        for (int i = 0; i < indexScratch.Count; i++)
        {
            int v = indexScratch[i];
            if (!remap.TryGetValue(v, out int at)) { at = map.Count; remap[v] = at; map.Add(v); }
            local[i] = at;
        }
        bool indexed = map.Count <= ushort.MaxValue;
        int[] vertexMap = indexed ? map.ToArray() : indexScratch.ToArray();
        int count = vertexMap.Length;

        var mesh = new RlMesh(count, indexed ? local.Length / 3 : count / 3);
        if (count == 0) return new GpuMesh(mesh, vertexMap);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        Span<float> pv = mesh.VerticesAs<float>(), pn = mesh.NormalsAs<float>(), pt = mesh.TexCoordsAs<float>(), pt2 = mesh.TexCoords2As<float>();
        Span<byte> pc = mesh.ColorsAs<byte>();
        for (int i = 0; i < count; i++)
        {
            int v = vertexMap[i];
            Vector3 p = positions[v];
            pv[i * 3] = p.x; pv[i * 3 + 1] = p.y; pv[i * 3 + 2] = p.z;
            Vector3 n = normals.Count > v ? normals[v] : Vector3.up;
            pn[i * 3] = n.x; pn[i * 3 + 1] = n.y; pn[i * 3 + 2] = n.z;
            Vector2 t = uv.Count > v ? uv[v] : Vector2.zero;
            pt[i * 2] = t.x; pt[i * 2 + 1] = t.y;
            // Lightmap coordinates fall back to the first channel, as content often shares them.
            Vector2 t2 = uv2.Count > v ? uv2[v] : t;
            pt2[i * 2] = t2.x; pt2[i * 2 + 1] = t2.y;
            Color32 c = colours.Count > v ? colours[v] : new Color32(255, 255, 255, 255);
            pc[i * 4] = c.r; pc[i * 4 + 1] = c.g; pc[i * 4 + 2] = c.b; pc[i * 4 + 3] = c.a;
        }
        if (indexed)
        {
            mesh.AllocIndices();
            Span<ushort> pi = mesh.IndicesAs<ushort>();
            for (int i = 0; i < local.Length; i++) pi[i] = (ushort)local[i];
        }
        Raylib.UploadMesh(ref mesh, dynamic);
        return new GpuMesh(mesh, vertexMap);
    }

    /// <summary>Writes new positions and normals (indexed by engine vertex) into the upload.</summary>
    public void UpdatePositions(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (Map.Length == 0) return;
        for (int i = 0; i < Map.Length; i++)
        {
            Vector3 p = positions[Map[i]];
            _scratch[i * 3] = p.x; _scratch[i * 3 + 1] = p.y; _scratch[i * 3 + 2] = p.z;
        }
        fixed (float* data = _scratch) Raylib.UpdateMeshBuffer(_mesh, 0, data, _scratch.Length * sizeof(float), 0);
        if (normals.Length != positions.Length) return;
        for (int i = 0; i < Map.Length; i++)
        {
            Vector3 n = normals[Map[i]];
            _scratch[i * 3] = n.x; _scratch[i * 3 + 1] = n.y; _scratch[i * 3 + 2] = n.z;
        }
        fixed (float* data = _scratch) Raylib.UpdateMeshBuffer(_mesh, 2, data, _scratch.Length * sizeof(float), 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Map.Length > 0) Raylib.UnloadMesh(_mesh);
    }
}
