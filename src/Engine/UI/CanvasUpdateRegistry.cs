namespace Engine.UI;

/// <summary>
/// Queues of canvas elements to rebuild, run once per frame before drawing: every layout step for the
/// queued layouts (parents before children), then the graphic step for the queued graphics.
/// </summary>
/// <remarks>
/// An element queued while its queue runs is rebuilt in the next update; re-queuing an element that is
/// already queued does nothing. Only queued elements are touched, so an unchanged canvas costs nothing.
/// </remarks>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_layoutQueue = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_graphicQueue = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_running = new();
    private static readonly Comparison<ICanvasElement> s_byDepth = (a, b) => Depth(a.transform).CompareTo(Depth(b.transform));
    private static bool s_layoutRebuilding, s_graphicRebuilding;

    /// <summary>Number of graphic rebuilds done so far (for tests and benchmarks).</summary>
    internal static long graphicRebuilds;

    /// <summary>True while the layout steps run.</summary>
    public static bool IsRebuildingLayout() => s_layoutRebuilding;

    /// <summary>True while the graphic step runs.</summary>
    public static bool IsRebuildingGraphics() => s_graphicRebuilding;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>Queues <paramref name="element"/> for the layout steps (for the next update while they run).</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // While the layout steps run, the queue has been taken: a newcomer waits for the next update.
        if (s_layoutSet.Add(element)) s_layoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    /// <summary>Queues <paramref name="element"/> for the graphic step (for the next update while it runs).</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (s_graphicSet.Add(element)) s_graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layoutQueue.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphicQueue.Remove(element);
    }

    /// <summary>Runs the queued layout and graphic rebuilds now.</summary>
    public static void PerformUpdate()
    {
        if (s_layoutRebuilding || s_graphicRebuilding) return;
        Canvas.RaiseWillRenderCanvases();

        s_layoutRebuilding = true;
        TakeQueue(s_layoutQueue, s_layoutSet);
        s_running.Sort(s_byDepth);
        for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
        {
            for (int i = 0; i < s_running.Count; i++) Run(s_running[i], (CanvasUpdate)step);
        }
        for (int i = 0; i < s_running.Count; i++) Complete(s_running[i], layout: true);
        s_running.Clear();
        s_layoutRebuilding = false;
        LayoutRebuilder.LayoutPassDone();

        ClipperRegistry.Cull();

        s_graphicRebuilding = true;
        TakeQueue(s_graphicQueue, s_graphicSet);
        for (int step = (int)CanvasUpdate.PreRender; step < (int)CanvasUpdate.MaxUpdateValue; step++)
        {
            for (int i = 0; i < s_running.Count; i++) Run(s_running[i], (CanvasUpdate)step);
        }
        for (int i = 0; i < s_running.Count; i++) Complete(s_running[i], layout: false);
        s_running.Clear();
        s_graphicRebuilding = false;
    }

    private static void TakeQueue(List<ICanvasElement> queue, HashSet<ICanvasElement> set)
    {
        s_running.Clear();
        foreach (ICanvasElement e in queue)
        {
            if (!IsGone(e)) s_running.Add(e);
        }
        Empty(queue, set);
    }

    // A set's Clear wipes its whole storage, sized by the most it ever held: after one update that queued
    // thousands (a list jumping far through its items), every later frame would pay for them. Taking out the few
    // queued now costs only what they are. The set holds exactly the queue's elements.
    private static void Empty(List<ICanvasElement> queue, HashSet<ICanvasElement> set)
    {
        if (queue.Count * 8 < set.Capacity)
        {
            foreach (ICanvasElement e in queue) set.Remove(e);
        }
        if (set.Count > 0) set.Clear();
        queue.Clear();
    }

    private static readonly Action<ICanvasElement, CanvasUpdate> s_rebuild = static (e, step) => e.Rebuild(step);
    private static readonly Action<ICanvasElement> s_layoutComplete = static e => e.LayoutComplete();
    private static readonly Action<ICanvasElement> s_graphicComplete = static e => e.GraphicUpdateComplete();

    private static bool IsGone(ICanvasElement e) => e is Object o ? !Object.IsAlive(o) : e.IsDestroyed();

    private static void Run(ICanvasElement e, CanvasUpdate step)
    {
        if (!IsGone(e)) GuardedCall.Run(s_rebuild, e, step, e as Object);
    }

    private static void Complete(ICanvasElement e, bool layout)
    {
        if (!IsGone(e)) GuardedCall.Run(layout ? s_layoutComplete : s_graphicComplete, e, e as Object);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>Drops every queued element.</summary>
    internal static void ResetState()
    {
        graphicRebuilds = 0;
        s_layoutQueue.Clear(); s_layoutSet.Clear();
        s_graphicQueue.Clear(); s_graphicSet.Clear();
        s_running.Clear();
        s_layoutRebuilding = s_graphicRebuilding = false;
    }
}
