namespace Engine.UI;

/// <summary>
/// Quads of the image kinds: simple, nine-sliced and filled. Rectangles are in the graphic's local space;
/// texture coordinates are (xMin, yMin, xMax, yMax) of the sprite in its texture.
/// </summary>
public static class ImageMesh
{
    /// <summary>One quad over <paramref name="rect"/> with the sprite's texture area.</summary>
    public static void AddSimple(VertexHelper vh, Rect rect, Vector4 uv, Color32 color)
    {
        AddQuad(vh, new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMax), color,
            new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>
    /// Nine quads: corners keep their size (<paramref name="border"/> = left, bottom, right, top in local
    /// units), edges stretch one way, the centre both ways. Borders wider than the rectangle shrink in
    /// proportion. Empty quads are left out.
    /// </summary>
    public static void AddSliced(VertexHelper vh, Rect rect, Vector4 outerUv, Vector4 innerUv, Vector4 border, bool fillCenter, Color32 color)
    {
        float bw = border.x + border.z, bh = border.y + border.w;
        if (bw > rect.width && bw > 0f) { float k = rect.width / bw; border.x *= k; border.z *= k; }
        if (bh > rect.height && bh > 0f) { float k = rect.height / bh; border.y *= k; border.w *= k; }

        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + border.x, rect.xMax - border.z, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + border.y, rect.yMax - border.w, rect.yMax };
        Span<float> us = stackalloc float[] { outerUv.x, innerUv.x, innerUv.z, outerUv.z };
        Span<float> vs = stackalloc float[] { outerUv.y, innerUv.y, innerUv.w, outerUv.w };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>
    /// The sprite repeated at its own size (<paramref name="tileSize"/> in local units) from the
    /// rectangle's bottom-left; the last row and column are cut to fit, their texture area with them.
    /// </summary>
    public static void AddTiled(VertexHelper vh, Rect rect, Vector4 uv, Vector2 tileSize, Color32 color)
    {
        if (tileSize.x <= 0f || tileSize.y <= 0f) { AddSimple(vh, rect, uv, color); return; }
        // Beyond this many tiles the image is drawn stretched rather than as a huge mesh.
        const int MaxTiles = 16250;
        int nx = (int)MathF.Ceiling(rect.width / tileSize.x), ny = (int)MathF.Ceiling(rect.height / tileSize.y);
        if ((long)nx * ny > MaxTiles) { AddSimple(vh, rect, uv, color); return; }
        for (int j = 0; j < ny; j++)
        {
            float y0 = rect.yMin + j * tileSize.y, y1 = MathF.Min(rect.yMax, y0 + tileSize.y);
            float v1 = uv.y + (uv.w - uv.y) * (y1 - y0) / tileSize.y;
            for (int i = 0; i < nx; i++)
            {
                float x0 = rect.xMin + i * tileSize.x, x1 = MathF.Min(rect.xMax, x0 + tileSize.x);
                float u1 = uv.x + (uv.z - uv.x) * (x1 - x0) / tileSize.x;
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(uv.x, uv.y), new Vector2(u1, v1));
            }
        }
    }

    /// <summary>
    /// The part of the image that <paramref name="amount"/> (clamped to 0..1) fills. Horizontal fills from
    /// the left (origin 0) or right (1); vertical from the bottom (0) or top (1); radial fills sweep around
    /// the centre starting at the bottom (0), right (1), top (2) or left (3) for 360, or at a corner for 90.
    /// </summary>
    public static void AddFilled(VertexHelper vh, Rect rect, Vector4 uv, Image.FillMethod method, int origin, bool clockwise, float amount, Color32 color)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return;
        Vector2 min = new(rect.xMin, rect.yMin), max = new(rect.xMax, rect.yMax);
        switch (method)
        {
            case Image.FillMethod.Horizontal:
                if (origin == 1) min.x = max.x - rect.width * amount;
                else max.x = min.x + rect.width * amount;
                AddQuad(vh, min, max, color, UvAt(rect, uv, min), UvAt(rect, uv, max));
                break;
            case Image.FillMethod.Vertical:
                if (origin == 1) min.y = max.y - rect.height * amount;
                else max.y = min.y + rect.height * amount;
                AddQuad(vh, min, max, color, UvAt(rect, uv, min), UvAt(rect, uv, max));
                break;
            case Image.FillMethod.Radial90:
                AddRadial(vh, rect, uv, RadialCorner(rect, origin), 90f, StartAngle90(origin, clockwise), clockwise, amount, color);
                break;
            case Image.FillMethod.Radial180:
                AddRadial(vh, rect, uv, RadialEdge(rect, origin), 180f, StartAngle180(origin, clockwise), clockwise, amount, color);
                break;
            default:
                AddRadial(vh, rect, uv, rect.center, 360f, StartAngle360(origin), clockwise, amount, color);
                break;
        }
    }

    // Angles in degrees, counter-clockwise from +X.
    private static float StartAngle360(int origin) => origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
    private static Vector2 RadialCorner(Rect r, int origin) => origin switch
    {
        1 => new Vector2(r.xMin, r.yMax), 2 => new Vector2(r.xMax, r.yMax), 3 => new Vector2(r.xMax, r.yMin), _ => new Vector2(r.xMin, r.yMin),
    };
    private static float StartAngle90(int origin, bool clockwise) => origin switch
    {
        1 => clockwise ? 0f : 270f, 2 => clockwise ? 270f : 180f, 3 => clockwise ? 180f : 90f, _ => clockwise ? 90f : 0f,
    };
    private static Vector2 RadialEdge(Rect r, int origin) => origin switch
    {
        1 => new Vector2(r.xMin, r.center.y), 2 => new Vector2(r.center.x, r.yMax), 3 => new Vector2(r.xMax, r.center.y), _ => new Vector2(r.center.x, r.yMin),
    };
    private static float StartAngle180(int origin, bool clockwise) => origin switch
    {
        1 => clockwise ? 90f : 270f, 2 => clockwise ? 0f : 180f, 3 => clockwise ? 270f : 90f, _ => clockwise ? 180f : 0f,
    };

    /// <summary>
    /// A sweep of <paramref name="span"/> × amount degrees around <paramref name="centre"/>, clipped to the
    /// rectangle, as fan triangles stored as quads (the last two corners equal).
    /// </summary>
    private static void AddRadial(VertexHelper vh, Rect rect, Vector4 uv, Vector2 centre, float span, float start, bool clockwise, float amount, Color32 color)
    {
        float sweep = span * amount;
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / 15f));
        float dir = clockwise ? -1f : 1f;
        Vector2 prev = EdgePoint(rect, centre, start);
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = EdgePoint(rect, centre, start + dir * sweep * i / steps);
            Vector2 mid = EdgePoint(rect, centre, start + dir * sweep * (i - 0.5f) / steps);
            q[0] = Vert(rect, uv, centre, color);
            q[1] = Vert(rect, uv, prev, color);
            q[2] = Vert(rect, uv, mid, color);
            q[3] = Vert(rect, uv, next, color);
            if (clockwise) { (q[1], q[3]) = (q[3], q[1]); }
            vh.AddUIVertexQuad(q);
            prev = next;
        }
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect rect, Vector2 centre, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.PositiveInfinity;
        if (dx > 1e-6f) t = MathF.Min(t, (rect.xMax - centre.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (rect.xMin - centre.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (rect.yMax - centre.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (rect.yMin - centre.y) / dy);
        if (float.IsInfinity(t) || t < 0f) t = 0f;
        return new Vector2(centre.x + dx * t, centre.y + dy * t);
    }

    private static Vector2 UvAt(Rect rect, Vector4 uv, Vector2 p)
    {
        float u = rect.width != 0f ? (p.x - rect.xMin) / rect.width : 0f;
        float v = rect.height != 0f ? (p.y - rect.yMin) / rect.height : 0f;
        return new Vector2(uv.x + (uv.z - uv.x) * u, uv.y + (uv.w - uv.y) * v);
    }

    private static UIVertex Vert(Rect rect, Vector4 uv, Vector2 p, Color32 color)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = new Vector3(p.x, p.y, 0f);
        v.color = color;
        Vector2 t = UvAt(rect, uv, p);
        v.uv0 = new Vector4(t.x, t.y, 0f, 0f);
        return v;
    }

    /// <summary>An axis-aligned quad, corners bottom-left, top-left, top-right, bottom-right.</summary>
    public static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.x, min.y, 0f), color, new Vector4(uvMin.x, uvMin.y, 0f, 0f));
        vh.AddVert(new Vector3(min.x, max.y, 0f), color, new Vector4(uvMin.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(max.x, max.y, 0f), color, new Vector4(uvMax.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(max.x, min.y, 0f), color, new Vector4(uvMax.x, uvMin.y, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
