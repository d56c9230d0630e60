/*
 * Keeps the sprite settings and turns them into a mesh when the graphic is rebuilt. Setters mark
 * the graphic dirty, and OnPopulateMesh then picks a mesh builder by type, passing the rectangle,
 * the texture coordinates and the colour. Drawing, layout sizes and hit testing go through
 * activeSprite, so an override sprite affects them together. Sizes in sprite pixels are divided by
 * pixelsPerUnit to become canvas units.
 */
namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's border, or filled by an amount; plain
/// colour without a sprite. Its preferred size is the sprite's size in canvas units.
/// </summary>
public partial class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type = Type.Simple;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Sprite shown instead of <see cref="sprite"/> while set (transitions swap sprites here).</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect, so without a live override this returns the plain
        // sprite and not null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// An override that has been destroyed is passed over, and the image goes back to its own
    /// sprite without the override being cleared.
    /// </summary>
    private Sprite? activeSprite => _overrideSprite is not null && Object.IsAlive(_overrideSprite) ? _overrideSprite : _sprite;

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Changing the method resets the origin to 0, so set fillMethod before fillOrigin or the
    /// chosen origin is lost.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }

    /// <summary>Share of a filled image that shows, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on an image already at 1 causes no
            // rebuild.
            float v = Mathf.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Held at 0.01 or more because borders and tile sizes are divided by it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Alpha below which a sprite pixel does not catch raycasts (0 = the whole rectangle catches).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    public override Texture? mainTexture => activeSprite?.texture;

    /// <summary>Sprite pixels per canvas unit: the sprite's own over the canvas' reference.</summary>
    public float pixelsPerUnit
    {
        // A sprite at 200 on a canvas with reference 100 gives 2, so 64 sprite pixels cover 32
        // units. A missing sprite or canvas counts as 100.
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is not { } s) return;
        float ppu = pixelsPerUnit;
        // With both anchors together, sizeDelta is the size itself and no longer an addition to
        // the parent's stretch. A sprite of 100 by 50 pixels at ratio 2 becomes 50 by 25.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = activeSprite;
        Rect r = GetPixelAdjustedRect();
        Vector4 uv = OuterUv(s);
        Color32 c = color;
        // The guards send a sliced image without a border, and a sliced or tiled one without a
        // sprite, to the simple case, where preserveAspect applies as well. A filled image needs
        // no sprite.
        switch (_type)
        {
            case Type.Sliced when s is not null && hasBorder:
            {
                float ppu = pixelsPerUnit * _pixelsPerUnitMultiplier;
                // The multiplier thins the drawn border: 10 pixels at ratio 1 and multiplier 2
                // become 5 units.
                Vector4 border = s.border / ppu;
                ImageMesh.AddSliced(vh, r, uv, InnerUv(s), border, _fillCenter, c);
                break;
            }
            case Type.Tiled when s is not null:
            {
                float ppu = pixelsPerUnit * _pixelsPerUnitMultiplier;
                // The tile size is the sprite's size in canvas units, so a larger multiplier makes
                // smaller tiles.
                ImageMesh.AddTiled(vh, r, uv, new Vector2(s.rect.width / ppu, s.rect.height / ppu), c);
                break;
            }
            case Type.Filled:
                ImageMesh.AddFilled(vh, r, uv, _fillMethod, _fillOrigin, _fillClockwise, _fillAmount, c);
                break;
            default:
                if (_preserveAspect && s is not null) r = PreserveAspect(r, s);
                ImageMesh.AddSimple(vh, r, uv, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side of the rectangle to match the sprite's ratio and shares out the freed room
    /// by the pivot. A 200 by 100 sprite in a 100 by 100 rectangle gets height 50, raised by 25 at
    /// pivot 0.5. The lower limits on the heights avoid dividing by zero.
    /// </summary>
    private Rect PreserveAspect(Rect r, Sprite s)
    {
        float spriteRatio = s.rect.width / MathF.Max(1f, s.rect.height);
        float rectRatio = r.width / MathF.Max(0.0001f, r.height);
        Vector2 pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>
    /// Gives the sprite's part of its texture as left, bottom, right, top in 0..1. A sprite from
    /// pixel 64 to 128 in a texture 256 wide spans 0.25 to 0.5. Without a sprite or texture the
    /// full range is used.
    /// </summary>
    private static Vector4 OuterUv(Sprite? s)
    {
        if (s is null || s.texture is null) return new Vector4(0f, 0f, 1f, 1f);
        Rect tr = s.textureRect;
        float w = s.texture.width, h = s.texture.height;
        return new Vector4(tr.xMin / w, tr.yMin / h, tr.xMax / w, tr.yMax / h);
    }

    /// <summary>
    /// The same rectangle moved inwards by the border, whose x, y, z and w are the left, bottom,
    /// right and top widths in pixels.
    /// </summary>
    private static Vector4 InnerUv(Sprite s)
    {
        Rect tr = s.textureRect;
        float w = s.texture.width, h = s.texture.height;
        Vector4 b = s.border;
        return new Vector4((tr.xMin + b.x) / w, (tr.yMin + b.y) / h, (tr.xMax - b.z) / w, (tr.yMax - b.w) / h);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    /// <summary>
    /// A sliced image asks only for its left and right borders, since the middle can stretch:
    /// borders of 10 and 10 at ratio 2 ask for 10 units. Other types ask for the whole sprite, and
    /// no sprite asks for 0.
    /// </summary>
    public virtual float preferredWidth => activeSprite is { } s ? (_type is Type.Sliced ? (s.border.x + s.border.z) : s.rect.width) / pixelsPerUnit : 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float preferredHeight => activeSprite is { } s ? (_type is Type.Sliced ? (s.border.y + s.border.w) : s.rect.height) / pixelsPerUnit : 0f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>With a threshold above 0, only sprite pixels at least that opaque catch raycasts.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        // Alpha does not exceed 1, so a higher threshold refuses every point without reading the
        // texture.
        if (alphaHitTestMinimumThreshold > 1f) return false;
        // With no pixels to test, the whole rectangle catches raycasts.
        if (activeSprite is not { } s || s.texture is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out Vector2 local)) return false;
        Rect r = GetPixelAdjustedRect();
        // Turns the local point into a fraction of the rectangle, which is then carried over to
        // the sprite's part of the texture. A point a quarter of the way across a sprite spanning
        // 0.25 to 0.5 is read at 0.3125.
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        Vector4 uv = OuterUv(s);
        float tu = uv.x + (uv.z - uv.x) * u, tv = uv.y + (uv.w - uv.y) * v;
        return s.texture.GetPixelBilinear(tu, tv).a >= alphaHitTestMinimumThreshold;
    }
}
