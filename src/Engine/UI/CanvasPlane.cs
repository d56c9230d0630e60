namespace Engine.UI;

/// <summary>
/// Rectangles in the plane a canvas is laid out in, where masks clip and cull: world x and y for overlay
/// canvases (screen pixels), the root canvas' own x and y for camera and world canvases, which may face any way.
/// </summary>
internal static class CanvasPlane
{
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>Axis-aligned bounds of <paramref name="rt"/> in its root canvas' plane.</summary>
    public static Rect Bounds(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        Canvas? root = RootOf(rt);
        bool local = root is not null && !root.drawsAsOverlay;
        Matrix4x4 toPlane = local ? root!.transform.worldToLocalMatrix : Matrix4x4.identity;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 w in s_corners)
        {
            Vector3 c = local ? toPlane.MultiplyPoint3x4(w) : w;
            xMin = MathF.Min(xMin, c.x); yMin = MathF.Min(yMin, c.y);
            xMax = MathF.Max(xMax, c.x); yMax = MathF.Max(yMax, c.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            Canvas? c = p.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) found = c;
        }
        return found;
    }
}
