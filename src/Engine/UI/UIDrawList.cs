namespace Engine.UI;

/// <summary>
/// Everything the overlay canvases draw this frame, as one vertex and index list in screen pixels
/// (origin bottom-left, Y up) split into batches that share a texture and a clip rectangle. A window
/// drawer sends each batch as one draw call; tests read the same list headless. The same list holds one
/// world-space or camera canvas in world coordinates for the 3D drawer (<see cref="BuildWorldCanvas"/>).
/// </summary>
/// <remarks>
/// Overlay canvases (and camera canvases without a camera, which act as overlay) draw in ascending sorting
/// order (a nested canvas that overrides sorting is its own layer); camera canvases with a camera are drawn
/// by that camera with the scene, so they come under every overlay canvas.
/// Within a canvas graphics draw in hierarchy order, parents before children. Rectangle masks and
/// stencil masks both clip to a rectangle; a stencil mask also draws its graphic's shape into the
/// stencil before its children (a write pass) and takes it out after them (an erase pass), and the
/// children are tested against that level, so transparent parts of the mask hide them where the window
/// has a stencil buffer.
/// Vertex colours already carry the graphic's tint and the canvas groups' alpha. The lists are reused,
/// so building a steady frame allocates nothing.
/// </remarks>
public sealed class UIDrawList
{
    /// <summary>What the window needs of a vertex: its position, colour and texture coordinate.</summary>
    public struct DrawVertex
    {
        /// <summary>Screen pixels (z is 0) for overlay canvases; world coordinates for a world build.</summary>
        public float x, y, z;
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
        /// <summary>
        /// Rectangle drawing is limited to, when <see cref="clipped"/>: in screen pixels, or for a world build in
        /// the canvas' own plane (its local x and y).
        /// </summary>
        public Rect clip;
        public bool clipped;
        public int indexStart;
        public int indexCount;
    }

    private readonly List<DrawVertex> _vertices = new(4096);
    private readonly List<int> _indices = new(6144);
    private readonly List<Batch> _batches = new(64);
    private readonly List<Canvas> _layers = new(8);
    private int _depth;
    // World builds keep their clip rectangles in the canvas' plane; overlay builds need no conversion.
    private Matrix4x4 _clipSpace = Matrix4x4.identity;
    private bool _worldBuild;
    private bool _nestedInline;

    /// <summary>Vertices in screen pixels (origin bottom-left).</summary>
    public IReadOnlyList<DrawVertex> vertices => _vertices;
    public IReadOnlyList<int> indices => _indices;
    public IReadOnlyList<Batch> batches => _batches;

    /// <summary>Rebuilds the list from the enabled overlay canvases (and camera canvases without a camera).</summary>
    public void Build()
    {
        _vertices.Clear();
        _indices.Clear();
        _batches.Clear();
        _layers.Clear();
        _worldBuild = false;
        _nestedInline = false;
        IReadOnlyList<Canvas> canvases = Canvas.activeCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!Object.IsAlive(c) || !c.isActiveAndEnabled || !c.drawsAsOverlay) continue;
            if (!c.isRootCanvas && !c.overrideSorting) continue;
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
    /// Rebuilds the list from one root canvas the 3D drawer draws: a world-space canvas, or a camera canvas
    /// with a camera (and the canvases nested in it, in hierarchy order). Positions are then world
    /// coordinates, which the drawer projects with its camera; clip rectangles lie in the canvas' own plane
    /// (see <see cref="WorldToCanvasPlane"/>).
    /// </summary>
    /// <exception cref="ArgumentException">The canvas is not such a root canvas.</exception>
    public void BuildWorldCanvas(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvas.isRootCanvas || canvas.drawsAsOverlay)
            throw new ArgumentException($"Canvas '{canvas.name}' is not a world-space or camera root canvas.", nameof(canvas));
        _vertices.Clear();
        _indices.Clear();
        _batches.Clear();
        _depth = 0;
        _clipSpace = WorldToCanvasPlane(canvas);
        _worldBuild = true;
        _nestedInline = true;
        if (canvas.isActiveAndEnabled) DrawNode(canvas.transform, canvas, default, false, 1f, 0);
        _worldBuild = false;
        _nestedInline = false;
    }

    /// <summary>World to the plane of a canvas (its local space): where the clip rectangles of a world build lie.</summary>
    public static Matrix4x4 WorldToCanvasPlane(Canvas canvas) => canvas.transform.worldToLocalMatrix;

    /// <summary>The root canvases the 3D drawer draws through <paramref name="camera"/>, into <paramref name="into"/>.</summary>
    /// <remarks>
    /// World canvases are drawn by every camera that draws their layer; a camera canvas only by its own
    /// camera, whatever its layer.
    /// </remarks>
    public static void GetSceneCanvases(Camera camera, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        IReadOnlyList<Canvas> canvases = Canvas.activeCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!Object.IsAlive(c) || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            bool drawn = c.renderMode switch
            {
                RenderMode.WorldSpace => camera.DrawsLayer(c.gameObject.layer),
                RenderMode.ScreenSpaceCamera => ReferenceEquals(c.renderCamera, camera),
                _ => false,
            };
            if (drawn) into.Add(c);
        }
    }

    private static void StableSort(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Canvas item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].renderOrderKey > item.renderOrderKey)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    [ProcessCache] // scratch of one call at a time, cleared before use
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
            if (!_nestedInline && nested is not null && nested.isActiveAndEnabled && nested.overrideSorting && !ReferenceEquals(nested, layer)) continue;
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

    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly Vector3[] s_corners = new Vector3[4];

    private Rect WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 w in s_corners)
        {
            Vector3 c = _worldBuild ? _clipSpace.MultiplyPoint3x4(w) : w;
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
        // A UI transform is an affine map; overlay canvases need only x and y of the result.
        float m00 = m.m00, m01 = m.m01, m03 = m.m03, m10 = m.m10, m11 = m.m11, m13 = m.m13, m02 = m.m02, m12 = m.m12;
        float m20 = m.m20, m21 = m.m21, m22 = m.m22, m23 = m.m23;
        bool world = _worldBuild;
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
                z = world ? m20 * p.x + m21 * p.y + m22 * p.z + m23 : 0f,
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
