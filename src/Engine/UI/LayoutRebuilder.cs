namespace Engine.UI;

/// <summary>
/// Rebuilds the layout of a subtree in the layout step: sizes are gathered children first, then set
/// parents first, horizontally and then vertically (so that heights can follow widths, as wrapped text does).
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    [ProcessCache] // pool of idle rebuilders
    private static readonly Stack<LayoutRebuilder> s_pool = new();
    // Subtrees laid out at once since the last mark that reached them, with the box they were laid out in: the
    // queued pass leaves them as they are while their box stays the same.
    private static readonly Dictionary<RectTransform, Rect> s_fresh = new(ReferenceEqualityComparer.Instance);
    private RectTransform? _root;

    public Transform transform => _root!;

    bool ICanvasElement.IsDestroyed() => _root is null || !Object.IsAlive(_root);

    /// <summary>
    /// Queues the layout that <paramref name="rect"/> takes part in: from the topmost ancestor that is still
    /// driven by a layout group (or the rectangle itself when nothing drives it).
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !Object.IsAlive(rect)) return;
        RectTransform root = rect;
        bool anyFresh = s_fresh.Count > 0;
        if (anyFresh) s_fresh.Remove(rect);
        for (Transform? t = rect.parent; t is RectTransform p; t = p.parent)
        {
            if (!HasActiveController(p, LayoutRole.Group)) break;
            if (anyFresh) s_fresh.Remove(p);
            root = p;
        }
        if (ReferenceEquals(root, rect) && !HasActiveController(rect, LayoutRole.Controller)) return;
        if (s_pending.ContainsKey(root)) return;
        LayoutRebuilder r = s_pool.Count > 0 ? s_pool.Pop() : new LayoutRebuilder();
        r._root = root;
        s_pending[root] = r;
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(r);
    }

    /// <summary>Lays out the subtree of <paramref name="layoutRoot"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        LayOut(layoutRoot, skipFresh: false);
        // Outside the queued pass, the pass that follows need not lay this subtree out again.
        if (!CanvasUpdateRegistry.IsRebuildingLayout() && Object.IsAlive(layoutRoot)) s_fresh[layoutRoot] = layoutRoot.rect;
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _root is null) return;
        LayOut(_root, skipFresh: true);
    }

    private static void LayOut(RectTransform root, bool skipFresh)
    {
        PerformLayoutCalculation(root, vertical: false, skipFresh);
        PerformLayoutControl(root, vertical: false, skipFresh);
        PerformLayoutCalculation(root, vertical: true, skipFresh);
        PerformLayoutControl(root, vertical: true, skipFresh);
    }

    /// <summary>
    /// True when <paramref name="rect"/>'s subtree was laid out at once since anything in it asked for layout and
    /// its box is still the one it was laid out in; a changed box makes it stale for the rest of the pass.
    /// </summary>
    private static bool IsFresh(RectTransform rect, bool skipFresh)
    {
        if (!skipFresh || s_fresh.Count == 0 || !s_fresh.TryGetValue(rect, out Rect laidOutIn)) return false;
        if (rect.rect == laidOutIn) return true;
        s_fresh.Remove(rect);
        return false;
    }

    /// <summary>Ends the queued pass: what was laid out at once before it has now been through it.</summary>
    internal static void LayoutPassDone() => s_fresh.Clear();

    public void LayoutComplete()
    {
        if (_root is not null) s_pending.Remove(_root);
        _root = null;
        s_pool.Push(this);
    }

    public void GraphicUpdateComplete() { }

    private static void PerformLayoutControl(RectTransform rect, bool vertical, bool skipFresh)
    {
        if (!Object.IsAlive(rect) || IsFresh(rect, skipFresh)) return;
        List<Component> components = rect.gameObject.Components;
        int first = 0;
        while (first < components.Count && !LayoutRoles.IsLive(components[first], LayoutRole.Controller)) first++;
        if (first == components.Count) return; // most objects control nothing: no list for them
        // Taken before any runs: a controller may change what the object holds.
        var controllers = ListPool<ILayoutController>.Get();
        for (int i = first; i < components.Count; i++)
            if (LayoutRoles.IsLive(components[i], LayoutRole.Controller)) controllers.Add(LayoutRoles.As<ILayoutController>(components[i]));
        // Fitters of the object size it before its groups place the children.
        foreach (ILayoutController c in controllers) if (c is ILayoutSelfController) Control(c, vertical);
        foreach (ILayoutController c in controllers) if (c is not ILayoutSelfController) Control(c, vertical);
        ListPool<ILayoutController>.Release(controllers);
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) PerformLayoutControl(child, vertical, skipFresh);
    }

    private static void Control(ILayoutController c, bool vertical)
    {
        if (vertical) c.SetLayoutVertical();
        else c.SetLayoutHorizontal();
    }

    // The object's component list is walked in place: every object of a pass is visited, most hold no layout
    // component, and asking for sizes changes no list (an indexed walk stays safe should one do so).
    private static void PerformLayoutCalculation(RectTransform rect, bool vertical, bool skipFresh)
    {
        if (!Object.IsAlive(rect) || IsFresh(rect, skipFresh)) return;
        List<Component> components = rect.gameObject.Components;
        // Only a layout group's children contribute sizes it needs; leaves are asked for their own.
        bool isGroup = false;
        for (int i = 0; i < components.Count && !isGroup; i++) isGroup = LayoutRoles.IsLive(components[i], LayoutRole.Element | LayoutRole.Group);
        if (isGroup)
        {
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) PerformLayoutCalculation(child, vertical, skipFresh);
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (!LayoutRoles.IsLive(components[i], LayoutRole.Element)) continue;
            ILayoutElement e = LayoutRoles.As<ILayoutElement>(components[i]);
            if (vertical) e.CalculateLayoutInputVertical();
            else e.CalculateLayoutInputHorizontal();
        }
    }

    // Only an enabled behaviour counts as driving the layout.
    private static bool HasActiveController(RectTransform rect, LayoutRole role)
    {
        List<Component> components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (LayoutRoles.IsLive(c, role) && c.TypeInfo.IsBehaviour) return true;
        }
        return false;
    }

    internal static void ResetState()
    {
        s_pending.Clear();
        s_fresh.Clear();
    }
}

/// <summary>Small reusable lists for recursive layout passes.</summary>
internal static class ListPool<T>
{
    [ProcessCache] // pool of empty lists
    private static readonly Stack<List<T>> s_free = new();

    public static List<T> Get() => s_free.Count > 0 ? s_free.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
