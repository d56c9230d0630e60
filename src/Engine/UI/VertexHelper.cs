namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: a list of vertices and triangles, filled by mesh population and handed to the
/// drawer. Quads are the usual unit: four vertices, two triangles.
/// </summary>
/// <remarks>Buffers are reused across rebuilds; <see cref="Clear"/> keeps their capacity.</remarks>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<int> _indices = new(96);

    public VertexHelper() { }

    /// <summary>Makes a helper holding the quads of <paramref name="quadStream"/> (four vertices per quad).</summary>
    public VertexHelper(List<UIVertex> quadStream) => AddUIVertexTriangleStreamFromQuads(quadStream);

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    /// <summary>The vertices, for drawers and tests (read-only view).</summary>
    public IReadOnlyList<UIVertex> vertices => _vertices;
    /// <summary>Triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices (in winding order) as a quad of two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        if (verts.Length != 4) throw new ArgumentException("A quad takes exactly four vertices.", nameof(verts));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the mesh with the quads of a stream of four vertices per quad.</summary>
    public void AddUIVertexTriangleStreamFromQuads(List<UIVertex> quads)
    {
        ArgumentNullException.ThrowIfNull(quads);
        Clear();
        int count = quads.Count - quads.Count % 4;
        for (int i = 0; i < count; i += 4)
        {
            int start = _vertices.Count;
            _vertices.Add(quads[i]);
            _vertices.Add(quads[i + 1]);
            _vertices.Add(quads[i + 2]);
            _vertices.Add(quads[i + 3]);
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>Copies the mesh out as a quad stream: four vertices per quad, in the order they were added.</summary>
    /// <remarks>Meshes built from quads round-trip exactly; effects read and rewrite this stream.</remarks>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        stream.AddRange(_vertices);
    }

    /// <summary>Copies vertices and indices out (the drawer's batching reads these).</summary>
    public void FillMesh(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(_vertices);
        indices.Clear();
        indices.AddRange(_indices);
    }

    public void Dispose() => Clear();
}
