namespace Engine;

/// <summary>
/// Draws the living particles of the <see cref="ParticleSystem"/> on the same object as squares of the start
/// size in the start colour, each turned to face the viewer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>
    /// Writes one square per living particle, facing <paramref name="viewer"/> with <paramref name="up"/> as its
    /// upward direction, into <paramref name="mesh"/> in world space; an empty mesh when there are none.
    /// </summary>
    public void BakeMesh(Mesh mesh, Vector3 viewer, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (!TryGetComponent(out ParticleSystem? system)) return;
        system!.GetParticlePositions(_positions);
        int n = _positions.Count;
        if (n == 0) return;
        if (_vertices.Length != n * 4)
        {
            _vertices = new Vector3[n * 4];
            _colors = new Color[n * 4];
            _uvs = new Vector2[n * 4];
            _indices = new int[n * 6];
        }
        float half = system.main.startSize * 0.5f;
        Color colour = system.main.startColor;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _positions[i];
            Vector3 toViewer = (viewer - p).normalized;
            // Left-handed: with the viewer behind, right is toViewer × up and up is right × toViewer.
            Vector3 right = Vector3.Cross(toViewer, up).normalized * half;
            Vector3 top = Vector3.Cross(right, toViewer).normalized * half;
            int v = i * 4;
            _vertices[v] = p - right - top; _vertices[v + 1] = p + right - top;
            _vertices[v + 2] = p - right + top; _vertices[v + 3] = p + right + top;
            _uvs[v] = Vector2.zero; _uvs[v + 1] = Vector2.right; _uvs[v + 2] = Vector2.up; _uvs[v + 3] = Vector2.one;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = colour;
            int k = i * 6;
            _indices[k] = v; _indices[k + 1] = v + 2; _indices[k + 2] = v + 1;
            _indices[k + 3] = v + 2; _indices[k + 4] = v + 3; _indices[k + 5] = v + 1;
        }
        mesh.vertices = _vertices;
        mesh.colors = _colors;
        mesh.uv = _uvs;
        mesh.SetTriangles(_indices, 0);
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _vertices = Array.Empty<Vector3>();
    }
}
