using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Sets its root canvas' scale factor each frame: a constant factor, or one that follows the screen size
/// against a reference resolution (matching width, height or a blend of both).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private Canvas? _canvas;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width only, 1 the height only.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Screen dots per inch assumed when the device reports none (physical size mode).</summary>
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Handle();
    }

    protected override void OnDisable()
    {
        if (_canvas is not null && Object.IsAlive(_canvas)) _canvas.scaleFactor = 1f;
    }

    protected virtual void Update() => Handle();

    /// <summary>Applies the scale now (it is also applied every frame).</summary>
    public void Handle()
    {
        if (_canvas is null || !_canvas.isRootCanvas || _canvas.renderMode == RenderMode.WorldSpace) return;
        float factor = uiScaleMode switch
        {
            ScaleMode.ScaleWithScreenSize => ScreenSizeFactor(),
            ScaleMode.ConstantPhysicalSize => (Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI) / defaultSpriteDPI,
            _ => scaleFactor,
        };
        _canvas.scaleFactor = factor;
        _canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    private float ScreenSizeFactor()
    {
        // A camera canvas matches its camera's view, not the whole screen.
        Rect area = _canvas!.pixelRect;
        var screen = new Vector2(area.width, area.height);
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => CanvasScalerMath.Expand(screen, referenceResolution),
            ScreenMatchMode.Shrink => CanvasScalerMath.Shrink(screen, referenceResolution),
            _ => CanvasScalerMath.MatchWidthOrHeight(screen, referenceResolution, matchWidthOrHeight),
        };
    }
}
