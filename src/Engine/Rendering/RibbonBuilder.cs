namespace Engine.Rendering;

/// <summary>
/// Builds the strip a line or trail is drawn as: two vertices per point, spread sideways by the width across
/// the direction of travel as seen from the viewer, width and colour interpolated from start to end.
/// </summary>
internal static class RibbonBuilder
{
    public static void Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor,
        Vector3 viewer, bool loop, Mesh into, ref Vector3[] vertices, ref Color[] colors, ref Vector2[] uvs, ref int[] indices)
    {
        int count = points.Length;
        if (count < 2)
        {
            into.Clear();
            return;
        }
        int rows = loop ? count + 1 : count;
        if (vertices.Length != rows * 2)
        {
            vertices = new Vector3[rows * 2];
            colors = new Color[rows * 2];
            uvs = new Vector2[rows * 2];
            indices = new int[(rows - 1) * 6];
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
            vertices[r * 2] = p - side * half;
            vertices[r * 2 + 1] = p + side * half;
            colors[r * 2] = colors[r * 2 + 1] = c;
            uvs[r * 2] = new Vector2(t, 0f);
            uvs[r * 2 + 1] = new Vector2(t, 1f);
        }
        for (int r = 0; r < rows - 1; r++)
        {
            int a = r * 2, k = r * 6;
            indices[k] = a; indices[k + 1] = a + 1; indices[k + 2] = a + 2;
            indices[k + 3] = a + 2; indices[k + 4] = a + 1; indices[k + 5] = a + 3;
        }
        into.Clear();
        into.vertices = vertices;
        into.colors = colors;
        into.uv = uvs;
        into.SetTriangles(indices, 0);
    }
}
