namespace Engine;

public sealed partial class Mesh
{
    // Read-only views for renderers and skinning inside the engine, which must not copy every frame.
    internal ReadOnlySpan<Vector3> VertexData => _vertices;
    internal ReadOnlySpan<Vector3> NormalData => _normals;
    internal ReadOnlySpan<BoneWeight> BoneWeightData => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindposeData => _bindposes;

    /// <summary>Copies the vertex positions into <paramref name="into"/> (cleared first), without allocating once it has grown.</summary>
    public void GetVertices(List<Vector3> into) => Fill(into, _vertices);

    /// <summary>Copies the normals into <paramref name="into"/> (empty when the mesh has none).</summary>
    public void GetNormals(List<Vector3> into) => Fill(into, _normals);

    /// <summary>Copies the vertex colours into <paramref name="into"/> (empty when the mesh has none).</summary>
    public void GetColors(List<Color> into) => Fill(into, _colors);

    /// <summary>Copies texture coordinates of channel 0 or 1 into <paramref name="into"/> (empty when the mesh has none).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The channel is not 0 or 1.</exception>
    public void GetUVs(int channel, List<Vector2> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 1);
        Fill(into, channel == 0 ? _uv : _uv2);
    }

    /// <summary>Copies the indices of a sub-mesh (base vertex added) into <paramref name="into"/>.</summary>
    public void GetIndices(List<int> into, int submesh)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var s = _subMeshes[submesh];
        foreach (int i in s.Indices) into.Add(i + s.BaseVertex);
    }

    /// <summary>Number of indices of a sub-mesh.</summary>
    public uint GetIndexCount(int submesh) => (uint)_subMeshes[submesh].Indices.Length;

    /// <summary>Marks the mesh as changed often (kept for drawing hosts; nothing else changes).</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>Whether <see cref="MarkDynamic"/> was called.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>A copy has streams and sub-meshes of its own, so changing one never changes the other.</summary>
    protected internal override Object CloneObject()
    {
        var copy = new Mesh { name = name };
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this mesh an independent copy of <paramref name="source"/>'s geometry, skinning and blend shapes.</summary>
    internal void CopyFrom(Mesh source)
    {
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _colors = (Color[])source._colors.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector2[])source._uv2.Clone();
        _boneWeights = (BoneWeight[])source._boneWeights.Clone();
        _bindposes = (Matrix4x4[])source._bindposes.Clone();
        _subMeshes.Clear();
        _subMeshes.AddRange(source._subMeshes);
        _blendShapes.Clear();
        _blendShapes.AddRange(source._blendShapes);
        bounds = source.bounds;
        updateCount++;
    }

    private static void Fill<T>(List<T> into, T[] from)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (into.Capacity < from.Length) into.Capacity = from.Length;
        foreach (T v in from) into.Add(v);
    }
}
