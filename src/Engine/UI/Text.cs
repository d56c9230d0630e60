namespace Engine.UI;

/// <summary>
/// A text graphic: lays its string out with the text generator and draws the glyphs from the font's atlas.
/// Each UTF-16 unit owns four vertices of the mesh (see <see cref="TextGenerator"/>).
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly UIVertex[] s_tempVerts = new UIVertex[4];
    private Font? _font;
    private IFontMetrics? _fontMetrics;
    private string _text = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _supportRichText = true, _alignByGeometry, _resizeTextForBestFit;
    private int _resizeTextMinSize = 10, _resizeTextMaxSize = 40;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator, _layoutGenerator;
    private bool _disableFontTextureRebuiltCallback;
    private Action<Font>? _onAtlasRebuilt;

    /// <summary>The font; its glyph atlas supplies metrics and the texture.</summary>
    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    /// <summary>Metrics used instead of <see cref="font"/>'s atlas when set (fonts that are not files, tests).</summary>
    public IFontMetrics? fontMetrics
    {
        get => _fontMetrics ?? (_font is not null && Object.IsAlive(_font) ? FontAtlas.For(_font) : null);
        set
        {
            if (ReferenceEquals(_fontMetrics, value)) return;
            _fontMetrics = value;
            SetAllDirty();
        }
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize { get => _fontSize; set => SetLayoutAndVerts(ref _fontSize, value); }
    public FontStyle fontStyle { get => _fontStyle; set => SetLayoutAndVerts(ref _fontStyle, value); }
    public TextAnchor alignment { get => _alignment; set => SetLayoutAndVerts(ref _alignment, value); }
    public bool supportRichText { get => _supportRichText; set => SetLayoutAndVerts(ref _supportRichText, value); }
    public bool alignByGeometry { get => _alignByGeometry; set => SetLayoutAndVerts(ref _alignByGeometry, value); }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set => SetLayoutAndVerts(ref _resizeTextForBestFit, value); }
    public int resizeTextMinSize { get => _resizeTextMinSize; set => SetLayoutAndVerts(ref _resizeTextMinSize, value); }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set => SetLayoutAndVerts(ref _resizeTextMaxSize, value); }
    public float lineSpacing { get => _lineSpacing; set => SetLayoutAndVerts(ref _lineSpacing, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => SetLayoutAndVerts(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => SetLayoutAndVerts(ref _verticalOverflow, value); }

    private void SetLayoutAndVerts<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The generator of the drawn mesh (its lines, characters and vertices).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator(_text.Length);

    /// <summary>A second generator for measuring, so that layout queries keep the drawn result intact.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Pixels per canvas unit the text is generated at.</summary>
    public float pixelsPerUnit => canvas is { } c ? c.scaleFactor : 1f;

    public override Texture? mainTexture => _fontMetrics is FontAtlas a ? a.texture : _font is not null && Object.IsAlive(_font) ? FontAtlas.For(_font).texture : null;

    /// <summary>Where in the rectangle an alignment places the text: 0..1 on each axis.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        (float x, float y) = TextLayout.AnchorOf(anchor);
        return new Vector2(x, y);
    }

    /// <summary>Settings for generating this text in a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = fontMetrics,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _supportRichText,
        scaleFactor = pixelsPerUnit,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        alignByGeometry = _alignByGeometry,
        resizeTextForBestFit = _resizeTextForBestFit,
        resizeTextMinSize = _resizeTextMinSize,
        resizeTextMaxSize = _resizeTextMaxSize,
        updateBounds = false,
        verticalOverflow = _verticalOverflow,
        horizontalOverflow = _horizontalOverflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        generateOutOfBounds = false,
    };

    protected override void OnEnable()
    {
        _onAtlasRebuilt ??= OnAtlasRebuilt;
        FontAtlas.textureRebuilt += _onAtlasRebuilt;
        cachedTextGenerator.Invalidate();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (_onAtlasRebuilt is not null) FontAtlas.textureRebuilt -= _onAtlasRebuilt;
        base.OnDisable();
    }

    private void OnAtlasRebuilt(Font f)
    {
        if (_disableFontTextureRebuiltCallback || !ReferenceEquals(f, _font)) return;
        cachedTextGenerator.Invalidate();
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout()) UpdateGeometry();
        else SetAllDirty();
    }

    /// <summary>While true, an atlas rebuild does not regenerate this text (mesh population sets it).</summary>
    protected bool disableFontTextureRebuiltCallback
    {
        get => _disableFontTextureRebuiltCallback;
        set => _disableFontTextureRebuiltCallback = value;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (fontMetrics is null) return;
        _disableFontTextureRebuiltCallback = true;
        try
        {
            Rect r = rectTransform.rect;
            TextGenerationSettings settings = GetGenerationSettings(r.size);
            IList<UIVertex> verts = ModifyGeneratedVertices(Generate(layoutText, settings));
            float unitsPerPixel = 1f / pixelsPerUnit;
            Vector2 offset = RoundingOffset(r, settings.textAnchor);
            int count = verts.Count;
            for (int i = 0; i < count; i++)
            {
                int k = i & 3;
                UIVertex v = verts[i];
                v.position = new Vector3(v.position.x * unitsPerPixel + offset.x, v.position.y * unitsPerPixel + offset.y, v.position.z * unitsPerPixel);
                s_tempVerts[k] = v;
                if (k == 3) toFill.AddUIVertexQuad(s_tempVerts);
            }
        }
        finally
        {
            _disableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Lays <paramref name="str"/> out with the cached generator and returns its vertices (four per UTF-16
    /// unit), generating again when the font's atlas was cleared during the layout.
    /// </summary>
    private IList<UIVertex> Generate(string str, in TextGenerationSettings settings)
    {
        var atlas = settings.font as FontAtlas;
        int rebuilds = atlas?.rebuildCount ?? 0;
        cachedTextGenerator.PopulateWithErrors(str, settings, this);
        if (atlas is not null && atlas.rebuildCount != rebuilds)
        {
            // The atlas was cleared while this text was laid out: its first glyphs point at old places.
            cachedTextGenerator.Invalidate();
            cachedTextGenerator.PopulateWithErrors(str, settings, this);
        }
        return cachedTextGenerator.verts;
    }

    /// <summary>The string laid out and measured: the text itself, or what a derived text shows in its place.</summary>
    protected virtual string layoutText => _text;

    /// <summary>
    /// Lets a derived text change the generated vertices (in generator pixels, four per unit) before they are
    /// scaled into the mesh; it returns the list to draw and leaves the generator's own list as it is.
    /// </summary>
    protected virtual IList<UIVertex> ModifyGeneratedVertices(IList<UIVertex> generated) => generated;

    /// <summary>
    /// Shift that lands the aligned edge of the text on a whole pixel: the rectangle's reference corner for
    /// the alignment, snapped, minus the corner itself.
    /// </summary>
    protected Vector2 RoundingOffset(Rect r, TextAnchor anchor)
    {
        Vector2 pivot = GetTextAnchorPivot(anchor);
        var refPoint = new Vector2(pivot.x == 1f ? r.xMax : r.xMin, pivot.y == 0f ? r.yMin : r.yMax);
        Vector2 snapped = PixelAdjustPoint(refPoint);
        return snapped - refPoint;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;

    public virtual float preferredWidth
    {
        get
        {
            if (fontMetrics is null) return 0f;
            TextGenerationSettings s = GetGenerationSettings(Vector2.zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(layoutText, s);
        }
    }

    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            if (fontMetrics is null) return 0f;
            TextGenerationSettings s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f));
            return cachedTextGeneratorForLayout.GetPreferredHeight(layoutText, s);
        }
    }

    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _generator = null;
        _layoutGenerator = null;
        _onAtlasRebuilt = null;
    }
}
