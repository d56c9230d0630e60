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
    private static readonly List<Canvas> s_nested = new();

    public bool ignoreReversedGraphics { get; set; } = true;

    private Canvas canvas => _canvas ??= GetComponent<Canvas>()!;

    /// <summary>None for screen-space canvases (laid out in screen pixels); the canvas' camera, or the main one, in world space.</summary>
    public override Camera? eventCamera => canvas.renderMode == RenderMode.WorldSpace ? canvas.worldCamera ?? Camera.main : null;

    /// <summary>
    /// Overlay canvases are hit before camera and world canvases, as they draw over them; within a kind
    /// each hit carries its own canvas' sorting order, so nested canvases that override sorting compare
    /// correctly with other roots.
    /// </summary>
    public override int sortOrderPriority => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        Vector2 pos = eventData.position;
        if (pos.x < 0 || pos.y < 0 || pos.x > UIScreen.width || pos.y > UIScreen.height) return;

        _hits.Clear();
        Collect(c, pos);
        s_nested.Clear();
        CollectCanvases(c.transform, s_nested);
        for (int i = 0; i < s_nested.Count; i++)
        {
            Canvas n = s_nested[i];
            if (ReferenceEquals(n, c) || !n.isActiveAndEnabled) continue;
            GraphicRaycaster? own = n.GetComponent<GraphicRaycaster>();
            if (own is not null && own.isActiveAndEnabled) continue;
            Collect(n, pos);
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
            if (ignoreReversedGraphics && g.transform.TransformDirection(new Vector3(0f, 0f, 1f)).z < 0f) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0f,
                index = resultAppendList.Count,
                depth = g.raycastDepth,
                sortingLayer = 0,
                sortingOrder = g.canvas?.renderOrderKey ?? 0,
                screenPosition = pos,
                worldPosition = new Vector3(pos.x, pos.y, g.transform.position.z),
                worldNormal = new Vector3(0f, 0f, -1f),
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

    private void Collect(Canvas c, Vector2 pos)
    {
        IList<Graphic> graphics = GraphicRegistry.GetGraphicsForCanvas(c);
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (g is MaskableGraphic { culled: true }) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, eventCamera)) continue;
            if (g.Raycast(pos, eventCamera)) _hits.Add(g);
        }
    }
}
