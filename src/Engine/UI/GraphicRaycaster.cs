using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a pointer: enabled raycast targets that contain the point and
/// that every raycast filter and canvas group above allows. Nested canvases without a raycaster of their
/// own are searched too. Hits are added topmost first (latest drawn first).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    private Canvas? _canvas;
    private readonly List<Graphic> _hits = new();
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<Canvas> s_nested = new();

    public bool ignoreReversedGraphics { get; set; } = true;

    private Canvas canvas => _canvas ??= GetComponent<Canvas>()!;

    /// <summary>
    /// None for overlay canvases (laid out in screen pixels); the camera of a camera canvas (none without one,
    /// as it then acts as overlay); the canvas' camera, or the main one, in world space.
    /// </summary>
    public override Camera? eventCamera => canvas.renderMode switch
    {
        RenderMode.WorldSpace => canvas.worldCamera is { } c && Object.IsAlive(c) ? c : Camera.main,
        RenderMode.ScreenSpaceCamera => canvas.renderCamera,
        _ => null,
    };

    /// <summary>
    /// Overlay canvases are hit before camera and world canvases, as they draw over them; those compare by
    /// their cameras' depth next. Within a kind each hit carries its own canvas' sorting order, so nested
    /// canvases that override sorting compare correctly with other roots.
    /// </summary>
    public override int sortOrderPriority => canvas.drawsAsOverlay ? 1 : 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        Vector2 pos = eventData.position;
        Camera? cam = eventCamera;
        // A camera only sees its own part of the screen.
        Rect area = cam is null ? new Rect(0f, 0f, UIScreen.width, UIScreen.height) : cam.pixelRect;
        if (pos.x < area.xMin || pos.y < area.yMin || pos.x > area.xMax || pos.y > area.yMax) return;
        Ray ray = cam is null ? default : cam.ScreenPointToRay(new Vector3(pos.x, pos.y, 0f));
        Vector3 viewDirection = cam is null ? new Vector3(0f, 0f, 1f) : cam.transform.forward;

        _hits.Clear();
        Collect(c, pos, cam);
        s_nested.Clear();
        CollectCanvases(c.transform, s_nested);
        for (int i = 0; i < s_nested.Count; i++)
        {
            Canvas n = s_nested[i];
            if (ReferenceEquals(n, c) || !n.isActiveAndEnabled) continue;
            GraphicRaycaster? own = n.GetComponent<GraphicRaycaster>();
            if (own is not null && own.isActiveAndEnabled) continue;
            Collect(n, pos, cam);
        }
        s_nested.Clear();
        if (_hits.Count == 0) return;

        HierarchyOrder.Assign(c.transform, _hits);
        // Latest drawn first: higher sorting order, then later in the hierarchy.
        _hits.Sort(static (a, b) =>
        {
            int oa = a.canvas?.renderOrderKey ?? 0, ob = b.canvas?.renderOrderKey ?? 0;
            return oa != ob ? ob.CompareTo(oa) : b.raycastDepth.CompareTo(a.raycastDepth);
        });

        for (int i = 0; i < _hits.Count; i++)
        {
            Graphic g = _hits[i];
            Vector3 facing = g.transform.TransformDirection(new Vector3(0f, 0f, 1f));
            // A graphic shows its front to the viewer when its forward axis points away from them.
            if (ignoreReversedGraphics && Vector3.Dot(facing, viewDirection) < 0f) continue;
            Vector3 world = new(pos.x, pos.y, g.transform.position.z);
            float distance = 0f;
            if (cam is not null)
            {
                var plane = new Plane(-facing, g.transform.position);
                if (!plane.Raycast(ray, out distance)) continue;
                world = ray.GetPoint(distance);
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                index = resultAppendList.Count,
                depth = g.raycastDepth,
                sortingLayer = 0,
                sortingOrder = g.canvas?.renderOrderKey ?? 0,
                screenPosition = pos,
                worldPosition = world,
                worldNormal = -facing.normalized,
            });
        }
        _hits.Clear();
    }

    private static void CollectCanvases(Transform t, List<Canvas> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            Canvas? n = child.GetComponent<Canvas>();
            if (n is not null) into.Add(n);
            CollectCanvases(child, into);
        }
    }

    private void Collect(Canvas c, Vector2 pos, Camera? cam)
    {
        IList<Graphic> graphics = GraphicRegistry.GetGraphicsForCanvas(c);
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (g is MaskableGraphic { culled: true }) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, cam)) continue;
            if (g.Raycast(pos, cam)) _hits.Add(g);
        }
    }
}
