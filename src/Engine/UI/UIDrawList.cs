namespace Engine.UI;

/// <summary>
/// Everything the screen-space canvases draw this frame, as one vertex and index list in screen pixels
/// (origin bottom-left, Y up) split into batches that share a texture and a clip rectangle. A window
/// drawer sends each batch as one draw call; tests read the same list headless.
/// </summary>
/// <remarks>
/// Camera canvases draw before overlay canvases, each kind in ascending sorting order (a nested canvas
/// that overrides sorting is its own layer);
/// within a canvas graphics draw in hierarchy order, parents before children. Rectangle masks and
/// stencil masks both clip to a screen rectangle; a stencil mask also draws its graphic's shape into the
/// stencil before its children (a write pass) and takes it out after them (an erase pass), and the
/// children are tested against that level, so transparent parts of the mask hide them where the window
/// has a stencil buffer.
/// Vertex colours already carry the graphic's tint and the canvas groups' alpha. The lists are reused,
/// so building a steady frame allocates nothing.
/// </remarks>
public sealed class UIDrawList
{
    /// <summary>What the window needs of a vertex: its screen position, colour and texture coordinate.</summary>
    public struct DrawVertex
    {
        public float x, y;
        public Color32 color;
        public float u, v;
    }

    /// <summary>What a batch does to the stencil (the shape of stencil masks).</summary>
    public enum StencilPass
    {
        /// <summary>Draws colour; tests the stencil against <see cref="Batch.stencilRef"/> when it is above 0.</summary>
        None = 0,
        /// <summary>A mask's shape: raises the stencil from ref − 1 to ref where its pixels are not transparent.</summary>
        Write = 1,
        /// <summary>The same shape after the masked children: lowers the stencil back from ref to ref − 1.</summary>
        Erase = 2,
    }

    /// <summary>One draw call: a run of indices drawn with one texture and one clip.</summary>
    public struct Batch
    {
        /// <summary>Stencil level the batch is tested at (0 = not masked), or the level a mask pass writes.</summary>
        public int stencilRef;
        public StencilPass stencil;
        /// <summary>False for mask passes whose graphic is hidden (stencil only).</summary>
        public bool colorWrite;
        /// <summary>Texture sampled; none for plain white.</summary>
        public Texture? texture;
        /// <summary>Screen rectangle drawing is limited to, when <see cref="clipped"/>.</summary>
        public Rect clip;
        public bool clipped;
        public int indexStart;
        public int indexCount;
    }

    private readonly List<DrawVertex> _vertices = new(4096);
    private readonly List<int> _indices = new(6144);
    private readonly List<Batch> _batches = new(64);
    private readonly List<Canvas> _layers = new(8);
    // Camera canvases draw first (under), overlay canvases last; each kind by sorting order.
    private static readonly Comparison<Canvas> s_byOrder = static (a, b) =>
    {
        int ka = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, kb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        return ka != kb ? ka.CompareTo(kb) : a.renderOrderKey.CompareTo(b.renderOrderKey);
    };
    private int _depth;

    /// <summary>Vertices in screen pixels (origin bottom-left).</summary>
    public IReadOnlyList<DrawVertex> vertices => _vertices;
    public IReadOnlyList<int> indices => _indices;
    public IReadOnlyList<Batch> batches => _batches;

    /// <summary>Rebuilds the list from the enabled screen-space canvases.</summary>
    public void Build()
    {
        _vertices.Clear();
        _indices.Clear();
        _batches.Clear();
        _layers.Clear();
        IReadOnlyList<Canvas> canvases = Canvas.activeCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!Object.IsAlive(c) || !c.isActiveAndEnabled) continue;
            if (c.isRootCanvas ? c.renderMode == RenderMode.WorldSpace : !c.overrideSorting) continue;
            _layers.Add(c);
        }
        // Stable: equal orders keep the order canvases were enabled in.
        StableSort(_layers);
        _depth = 0;
        for (int i = 0; i < _layers.Count; i++)
        {
            Canvas layer = _layers[i];
            Transform? parent = layer.transform.parent;
            DrawNode(layer.transform, layer, default, false, parent is null ? 1f : CanvasGroup.CombinedAlpha(parent), 0);
        }
    }

    /// <summary>
    /// Rebuilds the list from one world-space canvas (and the canvases nested in it): positions are then
    /// world x and y on the canvas plane's z (the 3D drawer projects them with its camera).
    /// </summary>
    /// <exception cref="ArgumentException">The canvas is not a world-space root canvas.</exception>
    public void BuildWorldCanvas(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvas.isRootCanvas || canvas.renderMode != RenderMode.WorldSpace)
            throw new ArgumentException($"Canvas '{canvas.name}' is not a world-space root canvas.", nameof(canvas));
        _vertices.Clear();
        _indices.Clear();
        _batches.Clear();
        _depth = 0;
        if (canvas.isActiveAndEnabled) DrawNode(canvas.transform, canvas, default, false, 1f, 0);
    }

    /// <summary>World z of the vertices of <see cref="BuildWorldCanvas"/> (the plane of its canvas).</summary>
    public static float WorldPlaneZ(Canvas canvas) => canvas.transform.position.z;

    private static void StableSort(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Canvas item = list[i];
            int j = i - 1;
            while (j >= 0 && s_byOrder(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static readonly List<Component> s_components = new();

    private void DrawNode(Transform t, Canvas layer, Rect clip, bool clipped, float alpha, int stencil)
    {
        if (!t.gameObject.activeInHierarchy) return;
        CanvasGroup? group = t.GetComponent<CanvasGroup>();
        if (group is not null && group.isActiveAndEnabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;

        Graphic? graphic = t.GetComponent<Graphic>();
        Mask? mask = t.GetComponent<Mask>();
        bool masking = mask is not null && mask.MaskEnabled() && graphic is not null && graphic.isActiveAndEnabled;
        if (masking) AddGraphic(graphic!, clip, clipped, alpha, stencil + 1, StencilPass.Write, mask!.showMaskGraphic);
        else if (graphic is not null && graphic.isActiveAndEnabled) AddGraphic(graphic, clip, clipped, alpha, stencil, StencilPass.None, true);
        if (graphic is not null) graphic.depth = _depth++;
        int childStencil = masking ? stencil + 1 : stencil;
        Rect outerClip = clip;
        bool outerClipped = clipped;

        RectMask2D? rectMask = t.GetComponent<RectMask2D>();
        if (rectMask is not null && rectMask.isActiveAndEnabled) Intersect(ref clip, ref clipped, WorldRect((RectTransform)t));
        if (masking) Intersect(ref clip, ref clipped, WorldRect((RectTransform)t));

        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            Canvas? nested = child.GetComponent<Canvas>();
            if (nested is not null && nested.isActiveAndEnabled && nested.overrideSorting && !ReferenceEquals(nested, layer)) continue;
            DrawNode(child, layer, clip, clipped, alpha, childStencil);
        }
        if (masking) AddGraphic(graphic!, outerClip, outerClipped, alpha, stencil + 1, StencilPass.Erase, false);
    }

    private static void Intersect(ref Rect clip, ref bool clipped, Rect r)
    {
        if (!clipped)
        {
            clip = r;
            clipped = true;
            return;
        }
        float xMin = MathF.Max(clip.xMin, r.xMin), yMin = MathF.Max(clip.yMin, r.yMin);
        float xMax = MathF.Min(clip.xMax, r.xMax), yMax = MathF.Min(clip.yMax, r.yMax);
        clip = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    private static readonly Vector3[] s_corners = new Vector3[4];

    private static Rect WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 c in s_corners)
        {
            xMin = MathF.Min(xMin, c.x); yMin = MathF.Min(yMin, c.y);
            xMax = MathF.Max(xMax, c.x); yMax = MathF.Max(yMax, c.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private void AddGraphic(Graphic g, Rect clip, bool clipped, float alpha, int stencilRef, StencilPass pass, bool colorWrite)
    {
        if (g is MaskableGraphic { culled: true }) return;
        List<UIVertex> verts = g.meshVertices;
        List<int> idx = g.meshIndices;
        if (verts.Count == 0 || idx.Count == 0) return;
        if (clipped && (clip.width <= 0f || clip.height <= 0f)) return;

        Texture? texture = g.mainTexture;
        int batch = _batches.Count - 1;
        // Mask passes are draw calls of their own: the stencil state changes around them.
        if (batch < 0 || pass != StencilPass.None || !SameBatch(_batches[batch], texture, clip, clipped, stencilRef))
        {
            _batches.Add(new Batch
            {
                texture = texture, clip = clip, clipped = clipped, indexStart = _indices.Count,
                stencilRef = stencilRef, stencil = pass, colorWrite = colorWrite,
            });
            batch++;
        }

        Matrix4x4 m = g.transform.localToWorldMatrix;
        Color tint = g.drawTint;
        tint.a *= alpha;
        bool plainTint = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        int baseIndex = _vertices.Count;
        // A UI transform is an affine map: only x and y of the result matter here.
        float m00 = m.m00, m01 = m.m01, m03 = m.m03, m10 = m.m10, m11 = m.m11, m13 = m.m13, m02 = m.m02, m12 = m.m12;
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex src = verts[i];
            Vector3 p = src.position;
            Color32 color = src.color;
            if (!plainTint)
            {
                Color c = color;
                color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            }
            _vertices.Add(new DrawVertex
            {
                x = m00 * p.x + m01 * p.y + m02 * p.z + m03,
                y = m10 * p.x + m11 * p.y + m12 * p.z + m13,
                color = color,
                u = src.uv0.x,
                v = src.uv0.y,
            });
        }
        for (int i = 0; i < idx.Count; i++) _indices.Add(baseIndex + idx[i]);
        Batch b = _batches[batch];
        b.indexCount += idx.Count;
        _batches[batch] = b;
    }

    private static bool SameBatch(in Batch b, Texture? texture, Rect clip, bool clipped, int stencilRef) =>
        b.stencil == StencilPass.None && b.stencilRef == stencilRef &&
        ReferenceEquals(b.texture, texture) && b.clipped == clipped && (!clipped || b.clip == clip);
}
