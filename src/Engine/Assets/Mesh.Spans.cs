namespace Engine;

public sealed partial class Mesh
{
    // Span access for code that builds or reads large meshes: reading copies nothing, and each setter
    // makes exactly one array of its own, so a builder can fill pooled scratch and hand it over.

    /// <summary>The vertex positions, without copying; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector3> GetVertexData() => _vertices;

    /// <summary>The normals (empty when the mesh has none), without copying.</summary>
    public ReadOnlySpan<Vector3> GetNormalData() => _normals;

    /// <summary>The tangents (empty when the mesh has none), without copying.</summary>
    public ReadOnlySpan<Vector4> GetTangentData() => _tangents;

    /// <summary>The vertex colours (empty when the mesh has none), without copying.</summary>
    public ReadOnlySpan<Color> GetColorData() => _colors;

    /// <summary>Texture coordinates of channel 0 or 1 (empty when the mesh has none), without copying.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The channel is not 0 or 1.</exception>
    public ReadOnlySpan<Vector2> GetUVData(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 1);
        return channel == 0 ? _uv : _uv2;
    }

    /// <summary>The bone weights (empty when the mesh has none), without copying.</summary>
    public ReadOnlySpan<BoneWeight> GetBoneWeightData() => _boneWeights;

    /// <summary>The bind poses, without copying.</summary>
    public ReadOnlySpan<Matrix4x4> GetBindposeData() => _bindposes;

    /// <summary>The indices of a sub-mesh as stored, without its base vertex and without copying.</summary>
    public ReadOnlySpan<int> GetIndexData(int submesh) => _subMeshes[submesh].Indices;

    /// <summary>Sets the vertex positions from a span (one copy), with the rules of <see cref="vertices"/>.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> value)
    {
        if (value.Length != _vertices.Length)
        {
            _normals = Fit(_normals, value.Length); _tangents = Fit(_tangents, value.Length); _colors = Fit(_colors, value.Length);
            _uv = Fit(_uv, value.Length); _uv2 = Fit(_uv2, value.Length); _boneWeights = Fit(_boneWeights, value.Length);
            for (int i = 0; i < _subMeshes.Count; i++)
                if (!Fits(_subMeshes[i].Indices, _subMeshes[i].BaseVertex, value.Length)) _subMeshes[i] = _subMeshes[i] with { Indices = Array.Empty<int>() };
        }
        _vertices = value.ToArray();
        RecalculateBounds();
        updateCount++;
    }

    /// <summary>Sets the normals from a span (one copy).</summary>
    /// <exception cref="ArgumentException">The span is neither empty nor one per vertex.</exception>
    public void SetNormals(ReadOnlySpan<Vector3> value) => _normals = StreamFrom(value, "normals");

    /// <summary>Sets the tangents from a span (one copy).</summary>
    public void SetTangents(ReadOnlySpan<Vector4> value) => _tangents = StreamFrom(value, "tangents");

    /// <summary>Sets the vertex colours from a span (one copy).</summary>
    public void SetColors(ReadOnlySpan<Color> value) => _colors = StreamFrom(value, "colors");

    /// <summary>Sets the texture coordinates of channel 0 or 1 from a span (one copy).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 1);
        if (channel == 0) _uv = StreamFrom(value, "uv");
        else _uv2 = StreamFrom(value, "uv2");
    }

    /// <summary>Sets the bone weights from a span (one copy).</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> value) => _boneWeights = StreamFrom(value, "boneWeights");

    /// <summary>Sets the bind poses from a span (one copy).</summary>
    public void SetBindposes(ReadOnlySpan<Matrix4x4> value)
    {
        _bindposes = value.ToArray();
        updateCount++;
    }

    /// <summary>Sets the triangle indices of a sub-mesh from a span (one copy), relative to <paramref name="baseVertex"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sub-mesh does not exist.</exception>
    /// <exception cref="ArgumentException">The count is not a multiple of 3 or an index names no vertex.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds, int baseVertex)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(submesh, _subMeshes.Count);
        int[] indices = triangles.ToArray();
        if (!Fits(indices, baseVertex, _vertices.Length))
            throw new ArgumentException($"An index of sub-mesh {submesh} (base vertex {baseVertex}) names no vertex of the {_vertices.Length}.", nameof(triangles));
        _subMeshes[submesh] = new SubMesh(indices, MeshTopology.Triangles, baseVertex);
        if (calculateBounds) RecalculateBounds();
        updateCount++;
    }

    private T[] StreamFrom<T>(ReadOnlySpan<T> value, string what)
    {
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"The mesh has {_vertices.Length} vertices but {value.Length} {what}.", what);
        updateCount++;
        return value.ToArray();
    }
}
