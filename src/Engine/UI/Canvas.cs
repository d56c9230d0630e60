using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The area UI graphics are laid out and drawn in. A root canvas sizes its rectangle to the screen divided
/// by its scale factor; a canvas nested under another draws with its root unless it overrides sorting.
/// </summary>
/// <remarks>
/// Overlay canvases put their rectangle's centre at the centre of the screen and scale it by
/// <see cref="scaleFactor"/>, so world coordinates under them are screen pixels with Y up. Camera canvases
/// with a live <see cref="worldCamera"/> cover that camera's pixel rectangle instead: they face the camera
/// at <see cref="planeDistance"/> in front of it, scaled so that one canvas unit spans
/// <see cref="scaleFactor"/> screen pixels there; without a camera they behave as overlay canvases.
/// </remarks>
[RequireComponent(typeof(RectTransform))]
public class Canvas : UIBehaviour
{
    private static readonly List<Canvas> s_active = new();
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> activeCanvases => s_active;

    /// <summary>Raised before canvases lay out and rebuild their graphics.</summary>
    public static event Action? willRenderCanvases;

    public RenderMode renderMode
    {
        get => isRootCanvas ? _renderMode : rootCanvas._renderMode;
        set
        {
            _renderMode = value;
            UpdateRootPlacement();
        }
    }

    /// <summary>Screen pixels per canvas unit (root canvases only; nested ones use their root's).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas.scaleFactor;
        set
        {
            float v = value <= 0f ? 0.0001f : value;
            if (_scaleFactor == v) return;
            _scaleFactor = v;
            UpdateRootPlacement();
        }
    }

    /// <summary>Sprite pixels that map to one canvas unit at scale 1.</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    public bool pixelPerfect { get; set; }

    /// <summary>Draw order among canvases: higher draws later (on top) and is hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts by its own <see cref="sortingOrder"/> instead of drawing inside its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>
    /// The camera that draws a camera-mode canvas and converts pointer positions for it; for a world-space
    /// canvas, the camera its pointer events are seen through (the main camera when none).
    /// </summary>
    public Camera? worldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            UpdateRootPlacement();
        }
    }

    /// <summary>Distance in front of the UI camera for camera-mode canvases.</summary>
    public float planeDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            UpdateRootPlacement();
        }
    }

    /// <summary>
    /// The camera a camera-mode canvas (or one nested in it) follows: its root's live <see cref="worldCamera"/>;
    /// null for overlay and world canvases and for camera canvases without a camera, which act as overlay.
    /// </summary>
    public Camera? renderCamera
    {
        get
        {
            Canvas root = rootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is { } c && Object.IsAlive(c) ? c : null;
        }
    }

    /// <summary>True for canvases drawn over everything in screen pixels: overlay, and camera canvases without a camera.</summary>
    public bool drawsAsOverlay => renderMode == RenderMode.ScreenSpaceOverlay || (renderMode == RenderMode.ScreenSpaceCamera && renderCamera is null);

    /// <summary>Screen pixels a screen-space canvas covers: its camera's pixel rectangle, else the whole screen.</summary>
    public Rect pixelRect => renderCamera is { } cam ? cam.pixelRect : new Rect(0f, 0f, UIScreen.width, UIScreen.height);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost enabled canvas above (or this).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Sort order the drawer and the raycaster use: the own order when root or overriding, else the parent's.</summary>
    public int renderOrderKey
    {
        get
        {
            if (isRootCanvas || overrideSorting) return sortingOrder;
            return FindParentCanvas()!.renderOrderKey;
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    internal Canvas? FindParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
        UpdateRootPlacement();
        NotifyHierarchy();
    }

    protected override void OnDisable()
    {
        s_active.Remove(this);
        NotifyHierarchy();
    }

    protected override void OnDestroy() => GraphicRegistry.RemoveCanvas(this);

    protected override void OnTransformParentChanged()
    {
        UpdateRootPlacement();
        NotifyHierarchy();
    }

    private void NotifyHierarchy()
    {
        if (IsDestroyed) return;
        foreach (UIBehaviour b in GetComponentsInChildren<UIBehaviour>())
        {
            if (b != this) b.NotifyCanvasHierarchyChanged();
        }
    }

    /// <summary>Fits screen-space root canvases to the screen, or to their camera's view.</summary>
    internal void UpdateRootPlacement()
    {
        if (!isActiveAndEnabled || !isRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        if (renderCamera is { } cam)
        {
            PlaceBeforeCamera(cam);
            return;
        }
        float w = UIScreen.width, h = UIScreen.height;
        rectTransform.SetRootPlacement(new Vector2(w / _scaleFactor, h / _scaleFactor), new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.identity, _scaleFactor);
    }

    private void PlaceBeforeCamera(Camera cam)
    {
        Rect px = cam.pixelRect;
        Transform eye = cam.transform;
        // The plane stays inside the view volume, or nothing of it would be drawn.
        float distance = Mathf.Clamp(_planeDistance, cam.nearClipPlane, cam.farClipPlane);
        // World units one screen pixel spans on the plane: the visible height there over the pixel height.
        float visibleHeight = cam.orthographic
            ? 2f * cam.orthographicSize
            : 2f * distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float perPixel = px.height > 0f ? visibleHeight / px.height : 0f;
        Vector3 position = eye.position + eye.forward * distance;
        Quaternion rotation = eye.rotation;
        if (transform.parent is { } parent)
        {
            position = parent.InverseTransformPoint(position);
            rotation = Quaternion.Inverse(parent.rotation) * rotation;
        }
        var size = new Vector2(px.width / _scaleFactor, px.height / _scaleFactor);
        rectTransform.SetRootPlacement(size, position, rotation, perPixel * _scaleFactor);
    }

    /// <summary>Lays out and rebuilds every canvas now instead of before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal static void ResetState()
    {
        s_active.Clear();
        willRenderCanvases = null;
    }

    internal static void RaiseWillRenderCanvases()
    {
        for (int i = 0; i < s_active.Count; i++) s_active[i].UpdateRootPlacement();
        GraphicRegistry.StepFades();
        willRenderCanvases?.Invoke();
    }
}
