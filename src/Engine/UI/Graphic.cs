using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. Keeps a colour and a mesh; marks itself dirty when something that
/// shapes the mesh or the layout changes, and rebuilds the mesh in the canvas update before drawing.
/// </summary>
/// <remarks>
/// Dirty callbacks run synchronously inside the dirtying call and may change the graphic again (set a
/// text, for instance); the second change dirties it again and calls the callbacks once more.
/// </remarks>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static readonly VertexHelper s_vertexHelper = new();
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<Component> s_modifiers = new();

    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private Canvas? _canvas;
    private bool _canvasCached;
    private bool _vertsDirty, _materialDirty;
    private Action? _onDirtyVertices, _onDirtyLayout, _onDirtyMaterial;
    private Material? _material;

    // The built mesh the drawer reads; rebuilt in place.
    internal List<UIVertex> meshVertices = new();
    internal List<int> meshIndices = new();
    internal int meshVersion;
    internal Color tint = Color.white;
    private ColorFade _fade;

    /// <summary>Colour multiplied into every vertex.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public virtual bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Material to draw with; none for the default UI material.</summary>
    public virtual Material? material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// Kept for components written against the older mesh path: the mesh is always built through
    /// <see cref="OnPopulateMesh(VertexHelper)"/>, so the flag changes nothing.
    /// </summary>
    protected bool useLegacyMeshGeneration { get; set; }

    /// <summary>Texture the mesh samples; none for plain white.</summary>
    public virtual Texture? mainTexture => null;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!_canvasCached)
            {
                _canvas = FindCanvas();
                _canvasCached = true;
            }
            return _canvas;
        }
    }

    /// <summary>Position in draw order within the canvas, set by the drawer; -1 until drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>Depth-first position under the raycast's root canvas, set for hits during a raycast.</summary>
    internal int raycastDepth;

    /// <summary>Pixels per canvas unit (the canvas scale factor, 1 without a canvas).</summary>
    protected float canvasScale => canvas is { } c ? c.scaleFactor : 1f;

    /// <summary>Colour the drawer uses: the mesh's colours are multiplied by it.</summary>
    internal Color drawTint => tint;

    /// <summary>True when the mesh must be rebuilt.</summary>
    internal bool verticesDirty => _vertsDirty;

    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;
    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        _onDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        _onDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        _onDirtyMaterial?.Invoke();
    }

    protected override void OnEnable()
    {
        _canvasCached = false;
        GraphicRegistry.RegisterGraphicForCanvas(canvas, this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(canvas, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        meshVertices.Clear();
        meshIndices.Clear();
        if (Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnDestroy()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(_canvas, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        // A layout pass that resizes this graphic needs a new mesh, not another layout pass.
        if (CanvasUpdateRegistry.IsRebuildingLayout()) SetVerticesDirty();
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        rectTransform.ForceUpdateRectTransforms();
        RecacheCanvas();
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        if (IsActive()) RecacheCanvas();
    }

    private void RecacheCanvas()
    {
        Canvas? old = _canvas;
        _canvas = FindCanvas();
        _canvasCached = true;
        if (!ReferenceEquals(old, _canvas))
        {
            GraphicRegistry.UnregisterGraphicForCanvas(old, this);
            GraphicRegistry.RegisterGraphicForCanvas(_canvas, this);
        }
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            Canvas? c = t.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_vertsDirty)
        {
            _vertsDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    bool ICanvasElement.IsDestroyed() => IsDestroyed;

    /// <summary>Rebuilds the mesh: population, then the mesh effects on this object in order.</summary>
    protected virtual void UpdateGeometry()
    {
        VertexHelper vh = s_vertexHelper;
        vh.Clear();
        Rect r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);

        s_modifiers.Clear();
        gameObject.GetComponents(s_modifiers);
        for (int i = 0; i < s_modifiers.Count; i++)
        {
            if (s_modifiers[i] is IMeshModifier m && (s_modifiers[i] is not Behaviour b || b.isActiveAndEnabled))
                m.ModifyMesh(vh);
        }
        s_modifiers.Clear();
        vh.FillMesh(meshVertices, meshIndices);
        meshVersion++;
        CanvasUpdateRegistry.graphicRebuilds++;
    }

    protected virtual void UpdateMaterial() { }

    /// <summary>Fills <paramref name="vh"/> with the graphic's mesh; the base draws its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        vh.Clear();
        ImageMesh.AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, Vector2.zero, Vector2.zero);
    }

    /// <summary>
    /// Whether a raycast at <paramref name="sp"/> (screen pixels) may hit this graphic: every raycast filter
    /// above agrees and no canvas group above blocks raycasts.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            s_modifiers.Clear();
            t.GetComponents(s_modifiers);
            for (int i = 0; i < s_modifiers.Count; i++)
            {
                if (s_modifiers[i] is ICanvasRaycastFilter f && (s_modifiers[i] is not Behaviour b || b.isActiveAndEnabled)
                    && !f.IsRaycastLocationValid(sp, eventCamera))
                {
                    s_modifiers.Clear();
                    return false;
                }
            }
        }
        s_modifiers.Clear();
        return CanvasGroup.AllowsRaycast(transform);
    }

    /// <summary>Snaps a local point to whole screen pixels on pixel-perfect screen-space canvases.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas? c = canvas;
        if (c is null || !c.rootCanvas.pixelPerfect || c.renderMode == RenderMode.WorldSpace) return point;
        Vector3 w = transform.TransformPoint(new Vector3(point.x, point.y, 0f));
        Vector3 snapped;
        if (c.renderCamera is { } cam)
        {
            // A camera canvas is not laid out in pixels: snap where the point shows on the screen.
            Vector3 s = cam.WorldToScreenPoint(w);
            snapped = cam.ScreenToWorldPoint(new Vector3(MathF.Round(s.x), MathF.Round(s.y), s.z));
        }
        else snapped = new(MathF.Round(w.x), MathF.Round(w.y), w.z);
        Vector3 back = transform.InverseTransformPoint(snapped);
        return new Vector2(back.x, back.y);
    }

    /// <summary>The rectangle, snapped to pixels on pixel-perfect canvases.</summary>
    public Rect GetPixelAdjustedRect()
    {
        Rect r = rectTransform.rect;
        Canvas? c = canvas;
        if (c is null || !c.rootCanvas.pixelPerfect || c.renderMode == RenderMode.WorldSpace) return r;
        Vector2 min = PixelAdjustPoint(new Vector2(r.xMin, r.yMin)), max = PixelAdjustPoint(new Vector2(r.xMax, r.yMax));
        return new Rect(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    /// <summary>Fades the draw tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        Color target = targetColor;
        if (!useRGB) target = new Color(tint.r, tint.g, tint.b, targetColor.a);
        if (!useAlpha) target = new Color(targetColor.r, targetColor.g, targetColor.b, tint.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            tint = target;
            _fade = default;
            GraphicRegistry.StopFade(this);
            return;
        }
        _fade = new ColorFade { from = tint, to = target, duration = duration, ignoreTimeScale = ignoreTimeScale, elapsed = 0f };
        GraphicRegistry.StartFade(this);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances a running fade; false once it is done.</summary>
    internal bool StepFade()
    {
        _fade.elapsed += _fade.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = _fade.duration > 0f ? Mathf.Clamp01(_fade.elapsed / _fade.duration) : 1f;
        tint = Color.Lerp(_fade.from, _fade.to, t);
        return t < 1f;
    }

    private struct ColorFade
    {
        public Color from, to;
        public float duration, elapsed;
        public bool ignoreTimeScale;
    }

    /// <summary>A clone gets mesh buffers of its own and none of the original's callbacks.</summary>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        meshVertices = new List<UIVertex>();
        meshIndices = new List<int>();
        _onDirtyVertices = _onDirtyLayout = _onDirtyMaterial = null;
        _canvas = null;
        _canvasCached = false;
        _vertsDirty = _materialDirty = false;
        _fade = default;
        depth = -1;
    }
}
