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
            if (!HasActiveController<ILayoutGroup>(p)) break;
            if (anyFresh) s_fresh.Remove(p);
            root = p;
        }
        if (ReferenceEquals(root, rect) && !HasActiveController<ILayoutController>(rect)) return;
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
        LayoutRebuilder r = s_pool.Count > 0 ? s_pool.Pop() : new LayoutRebuilder();
        r._root = layoutRoot;
        try
        {
            LayOut(layoutRoot, skipFresh: false);
            // Outside the queued pass, the pass that follows need not lay this subtree out again.
            if (!CanvasUpdateRegistry.IsRebuildingLayout() && Object.IsAlive(layoutRoot)) s_fresh[layoutRoot] = layoutRoot.rect;
        }
        finally
        {
            r._root = null;
            s_pool.Push(r);
        }
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _root is null) return;
        LayOut(_root, skipFresh: true);
    }

    private static void LayOut(RectTransform root, bool skipFresh)
    {
        PerformLayoutCalculation(root, static e => e.CalculateLayoutInputHorizontal(), skipFresh);
        PerformLayoutControl(root, static c => c.SetLayoutHorizontal(), skipFresh);
        PerformLayoutCalculation(root, static e => e.CalculateLayoutInputVertical(), skipFresh);
        PerformLayoutControl(root, static c => c.SetLayoutVertical(), skipFresh);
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

    private static void PerformLayoutControl(RectTransform rect, Action<ILayoutController> action, bool skipFresh)
    {
        if (!Object.IsAlive(rect) || IsFresh(rect, skipFresh)) return;
        var controllers = ListPool<ILayoutController>.Get();
        Collect(rect, controllers);
        if (controllers.Count == 0) { ListPool<ILayoutController>.Release(controllers); return; }
        // Fitters of the object size it before its groups place the children.
        foreach (ILayoutController c in controllers) if (c is ILayoutSelfController) action(c);
        foreach (ILayoutController c in controllers) if (c is not ILayoutSelfController) action(c);
        ListPool<ILayoutController>.Release(controllers);
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) PerformLayoutControl(child, action, skipFresh);
    }

    private static void PerformLayoutCalculation(RectTransform rect, Action<ILayoutElement> action, bool skipFresh)
    {
        if (!Object.IsAlive(rect) || IsFresh(rect, skipFresh)) return;
        var elements = ListPool<ILayoutElement>.Get();
        Collect(rect, elements);
        // Only a layout group's children contribute sizes it needs; leaves are asked for their own.
        bool isGroup = false;
        foreach (ILayoutElement e in elements) if (e is ILayoutGroup) { isGroup = true; break; }
        if (isGroup)
        {
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) PerformLayoutCalculation(child, action, skipFresh);
        }
        foreach (ILayoutElement e in elements) action(e);
        ListPool<ILayoutElement>.Release(elements);
    }

    // Both walk the object's own component list in place: they only read it, and run for every object of a pass.
    private static void Collect<T>(RectTransform rect, List<T> into) where T : class
    {
        List<Component> components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled)) into.Add(t);
        }
    }

    private static bool HasActiveController<T>(RectTransform rect) where T : class
    {
        List<Component> components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T && !c.IsDestroyed && c is Behaviour b && b.isActiveAndEnabled) return true;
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
