namespace Engine.UI;

/// <summary>
/// A graphic that masks can limit: a rectangle mask above clips and culls it (scissor when drawn); a
/// stencil mask above limits it to the mask graphic's shape (stencil when drawn).
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable
{
    private bool _maskable = true;
    private RectMask2D? _parentMask;

    /// <summary>Raised with true when the graphic becomes culled, false when it shows again.</summary>
    public UIEvent<bool> onCullStateChanged { get; private set; } = new();

    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            RecalculateClipping();
            RecalculateMasking();
        }
    }

    /// <summary>True when a rectangle mask above has clipped the graphic to <see cref="clipRect"/>.</summary>
    public bool hasClipRect { get; private set; }

    /// <summary>World-space rectangle the graphic is clipped to (screen pixels on screen-space canvases).</summary>
    public Rect clipRect { get; private set; }

    /// <summary>True when wholly outside its rectangle mask (not drawn, not rebuilt for drawing).</summary>
    public bool culled { get; private set; }

    /// <summary>Number of enabled stencil masks above (0 = unmasked).</summary>
    public int stencilDepth { get; private set; }

    /// <summary>The stencil masks above, nearest first, for the drawer.</summary>
    internal Mask? nearestMask { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        RecalculateClipping();
        RecalculateMasking();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _parentMask?.RemoveClippable(this);
        _parentMask = null;
        hasClipRect = false;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!IsActive()) return;
        RecalculateClipping();
        RecalculateMasking();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!IsActive()) return;
        RecalculateClipping();
        RecalculateMasking();
    }

    public virtual void RecalculateClipping()
    {
        RectMask2D? mask = _maskable && isActiveAndEnabled ? FindParentRectMask() : null;
        if (ReferenceEquals(mask, _parentMask)) return;
        _parentMask?.RemoveClippable(this);
        _parentMask = mask;
        if (mask is not null) mask.AddClippable(this);
        else SetClipRect(default, false);
    }

    public virtual void RecalculateMasking()
    {
        int depth = 0;
        Mask? nearest = null;
        if (_maskable && Owner is not null)
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Mask? m = t.GetComponent<Mask>();
                if (m is not null && m.MaskEnabled() && !(ReferenceEquals(t, transform) && m.graphic == this))
                {
                    nearest ??= m;
                    depth++;
                }
                if (t.GetComponent<Canvas>() is { } c && c.overrideSorting) break;
            }
        }
        if (depth != stencilDepth) SetMaterialDirty();
        stencilDepth = depth;
        nearestMask = nearest;
    }

    private RectMask2D? FindParentRectMask()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            RectMask2D? m = t.GetComponent<RectMask2D>();
            if (m is not null && m.isActiveAndEnabled) return m;
        }
        return null;
    }

    public virtual void SetClipRect(Rect worldRect, bool valid)
    {
        hasClipRect = valid;
        clipRect = valid ? worldRect : default;
    }

    public virtual void Cull(Rect worldRect, bool validRect)
    {
        bool cull = validRect && !WorldBounds().Overlaps(worldRect);
        if (cull == culled) return;
        culled = cull;
        onCullStateChanged.Invoke(cull);
        if (!cull) SetVerticesDirty();
    }

    /// <summary>Axis-aligned bounds of the rectangle in its canvas' plane (world x and y on overlay canvases).</summary>
    internal Rect WorldBounds() => CanvasPlane.Bounds(rectTransform);

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        onCullStateChanged = new UIEvent<bool>();
        _parentMask = null;
        hasClipRect = false;
        culled = false;
    }
}
