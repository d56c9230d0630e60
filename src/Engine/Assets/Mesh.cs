namespace Engine;

/// <summary>
/// Geometry as data: vertex streams, sub-meshes of 32-bit indices with a base vertex each, and the
/// skinning data (bone weights and bind poses). Renderers and the drawing host read it.
/// </summary>
/// <remarks>
/// Invariant: every non-empty vertex stream has <see cref="vertexCount"/> elements; an index of a
/// sub-mesh plus its base vertex always names a vertex (checked when indices are set).
/// </remarks>
public sealed partial class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    private List<SubMesh> _subMeshes = new() { new SubMesh(Array.Empty<int>(), MeshTopology.Triangles, 0) };

    private readonly record struct SubMesh(int[] Indices, MeshTopology Topology, int BaseVertex);

    /// <summary>Grows each time the geometry changes, so a drawing host knows to upload it again.</summary>
    public int updateCount { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>Vertex positions. Setting fewer vertices than before clears the other streams and sub-meshes that no longer fit.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            if (v.Length != _vertices.Length)
            {
                _normals = Fit(_normals, v.Length); _tangents = Fit(_tangents, v.Length); _colors = Fit(_colors, v.Length);
                _uv = Fit(_uv, v.Length); _uv2 = Fit(_uv2, v.Length); _boneWeights = Fit(_boneWeights, v.Length);
                for (int i = 0; i < _subMeshes.Count; i++)
                    if (!Fits(_subMeshes[i].Indices, _subMeshes[i].BaseVertex, v.Length)) _subMeshes[i] = _subMeshes[i] with { Indices = Array.Empty<int>() };
            }
            _vertices = (Vector3[])v.Clone();
            RecalculateBounds();
            updateCount++;
        }
    }

    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set => _normals = Stream(value, nameof(normals)); }
    public Vector4[] tangents { get => (Vector4[])_tangents.Clone(); set => _tangents = Stream(value, nameof(tangents)); }
    public Color[] colors { get => (Color[])_colors.Clone(); set => _colors = Stream(value, nameof(colors)); }
    public Color32[] colors32 { get => Array.ConvertAll(_colors, c => (Color32)c); set => _colors = Stream(Array.ConvertAll(value ?? Array.Empty<Color32>(), c => (Color)c), nameof(colors32)); }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set => _uv = Stream(value, nameof(uv)); }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set => _uv2 = Stream(value, nameof(uv2)); }
    public BoneWeight[] boneWeights { get => (BoneWeight[])_boneWeights.Clone(); set => _boneWeights = Stream(value, nameof(boneWeights)); }

    /// <summary>Inverse bind matrices, one per bone.</summary>
    public Matrix4x4[] bindposes { get => (Matrix4x4[])_bindposes.Clone(); set { _bindposes = (Matrix4x4[])(value ?? Array.Empty<Matrix4x4>()).Clone(); updateCount++; } }

    /// <summary>Bounds of the vertices.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Number of sub-meshes (at least 1). Growing adds empty ones; shrinking drops the last ones.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles, 0));
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            updateCount++;
        }
    }

    /// <summary>Triangles of every triangle sub-mesh, base vertices applied.</summary>
    public int[] triangles
    {
        get
        {
            var all = new List<int>();
            for (int i = 0; i < _subMeshes.Count; i++) if (_subMeshes[i].Topology == MeshTopology.Triangles) all.AddRange(GetTriangles(i));
            return all.ToArray();
        }
        set { subMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>Sets the triangle indices of a sub-mesh (indices are relative to <paramref name="baseVertex"/>).</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of 3 or an index names no vertex.</exception>
    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true, int baseVertex = 0)
    {
        if ((triangles?.Length ?? 0) % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        SetIndices(triangles ?? Array.Empty<int>(), MeshTopology.Triangles, submesh, calculateBounds, baseVertex);
    }

    /// <summary>Sets the indices of a sub-mesh.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sub-mesh does not exist.</exception>
    /// <exception cref="ArgumentException">An index plus the base vertex names no vertex.</exception>
    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true, int baseVertex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(submesh, _subMeshes.Count);
        indices ??= Array.Empty<int>();
        if (!Fits(indices, baseVertex, _vertices.Length))
            throw new ArgumentException($"An index of sub-mesh {submesh} (base vertex {baseVertex}) names no vertex of the {_vertices.Length}.", nameof(indices));
        _subMeshes[submesh] = new SubMesh((int[])indices.Clone(), topology, baseVertex);
        if (calculateBounds) RecalculateBounds();
        updateCount++;
    }

    /// <summary>Indices of a sub-mesh with its base vertex added.</summary>
    public int[] GetTriangles(int submesh) => GetIndices(submesh, applyBaseVertex: true);

    /// <summary>Indices of a sub-mesh, with or without its base vertex added.</summary>
    public int[] GetIndices(int submesh, bool applyBaseVertex = true)
    {
        var s = _subMeshes[submesh];
        if (!applyBaseVertex || s.BaseVertex == 0) return (int[])s.Indices.Clone();
        return Array.ConvertAll(s.Indices, i => i + s.BaseVertex);
    }

    /// <summary>The base vertex of a sub-mesh.</summary>
    public uint GetBaseVertex(int submesh) => (uint)_subMeshes[submesh].BaseVertex;

    /// <summary>The topology of a sub-mesh.</summary>
    public MeshTopology GetTopology(int submesh) => _subMeshes[submesh].Topology;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>(); _tangents = Array.Empty<Vector4>(); _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>(); _uv2 = Array.Empty<Vector2>(); _boneWeights = Array.Empty<BoneWeight>();
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles, 0));
        _blendShapes.Clear();
        bounds = default;
        updateCount++;
    }

    /// <summary>Recomputes <see cref="bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Recomputes smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            if (_subMeshes[s].Topology != MeshTopology.Triangles) continue;
            int[] t = GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var face = Vector3.Cross(_vertices[t[i + 1]] - _vertices[t[i]], _vertices[t[i + 2]] - _vertices[t[i]]);
                n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        updateCount++;
    }

    private T[] Stream<T>(T[]? value, string what)
    {
        var v = value ?? Array.Empty<T>();
        if (v.Length != 0 && v.Length != _vertices.Length)
            throw new ArgumentException($"The mesh has {_vertices.Length} vertices but {v.Length} {what}.", what);
        updateCount++;
        return (T[])v.Clone();
    }

    private static T[] Fit<T>(T[] stream, int count) => stream.Length == count ? stream : Array.Empty<T>();

    private static bool Fits(int[] indices, int baseVertex, int vertexCount)
    {
        foreach (int i in indices)
        {
            long v = (long)i + baseVertex;
            if (v < 0 || v >= vertexCount) return false;
        }
        return true;
    }
}
