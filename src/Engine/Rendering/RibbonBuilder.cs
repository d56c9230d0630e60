namespace Engine.Rendering;

/// <summary>
/// Builds the strip a line or trail is drawn as: two vertices per point, spread sideways by the width across
/// the direction of travel as seen from the viewer, width and colour interpolated from start to end.
/// Each renderer owns one builder, whose arrays are reused from bake to bake while the point count holds;
/// a cloned renderer takes a new builder so that the copy and the original never write into the same arrays.
/// </summary>
internal sealed class RibbonBuilder
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();

    public void Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor,
        Vector3 viewer, bool loop, Mesh into)
    {
        int count = points.Length;
        if (count < 2)
        {
            into.Clear();
            return;
        }
        int rows = loop ? count + 1 : count;
        if (_vertices.Length != rows * 2)
        {
            _vertices = new Vector3[rows * 2];
            _colors = new Color[rows * 2];
            _uvs = new Vector2[rows * 2];
            _indices = new int[(rows - 1) * 6];
        }
        for (int r = 0; r < rows; r++)
        {
            int i = r % count;
            Vector3 p = points[i];
            Vector3 before = points[r == 0 ? (loop ? count - 1 : 0) : (r - 1) % count];
            Vector3 after = points[r >= count - 1 && !loop ? count - 1 : (r + 1) % count];
            Vector3 along = (after - before).normalized;
            Vector3 side = Vector3.Cross(along, (viewer - p).normalized).normalized;
            float t = rows == 1 ? 0f : (float)r / (rows - 1);
            float half = Mathf.Lerp(startWidth, endWidth, t) * 0.5f;
            Color c = Color.Lerp(startColor, endColor, t);
            _vertices[r * 2] = p - side * half;
            _vertices[r * 2 + 1] = p + side * half;
            _colors[r * 2] = _colors[r * 2 + 1] = c;
            _uvs[r * 2] = new Vector2(t, 0f);
            _uvs[r * 2 + 1] = new Vector2(t, 1f);
        }
        for (int r = 0; r < rows - 1; r++)
        {
            int a = r * 2, k = r * 6;
            _indices[k] = a; _indices[k + 1] = a + 1; _indices[k + 2] = a + 2;
            _indices[k + 3] = a + 2; _indices[k + 4] = a + 1; _indices[k + 5] = a + 3;
        }
        into.Clear();
        into.vertices = _vertices;
        into.colors = _colors;
        into.uv = _uvs;
        into.SetTriangles(_indices, 0);
    }
}
