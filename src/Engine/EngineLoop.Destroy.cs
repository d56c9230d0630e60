namespace Engine;

public static partial class EngineLoop
{
    private readonly struct TimedDestroy
    {
        public TimedDestroy(Object target, double due) { Target = target; Due = due; }
        public Object Target { get; }
        public double Due { get; }
    }

    private static readonly List<Object> s_destroyQueue = new();
    private static readonly List<TimedDestroy> s_timedDestroys = new();

    private static void ResetDestroyQueue()
    {
        s_destroyQueue.Clear();
        s_timedDestroys.Clear();
    }

    /// <summary>Queues a destroy for the end of this frame, or of the first frame at least <paramref name="delay"/> scaled seconds later.</summary>
    internal static void QueueDestroy(Object target, float delay)
    {
        if (delay > 0f) s_timedDestroys.Add(new TimedDestroy(target, s_time + delay));
        else s_destroyQueue.Add(target);
    }

    private static void ProcessDestroys()
    {
        if (s_timedDestroys.Count > 0)
        {
            for (int i = s_timedDestroys.Count - 1; i >= 0; i--)
            {
                if (s_timedDestroys[i].Due > s_time + 1e-9) continue;
                s_destroyQueue.Add(s_timedDestroys[i].Target);
                s_timedDestroys.RemoveAt(i);
            }
        }
        // Destroys requested by destroy callbacks join this same pass.
        for (int i = 0; i < s_destroyQueue.Count; i++) DestroyNow(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    /// <summary>Destroys at once: a scene object with its subtree, one component, or any other engine object.</summary>
    internal static void DestroyNow(Object target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t when t.Owner is not null && !t.Owner.DestroyStarted:
                Debug.LogError("Destroying the transform component is not permitted. Destroy the GameObject instead.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.MarkDestroyed();
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.DestroyStarted) return;
        c.DestroyStarted = true;
        CallDisable(c);
        RunDestroySteps(c);
        c.Owner?.RemoveComponent(c);
        c.MarkDestroyed();
    }

    /// <summary>The destroy callback (for a component that woke), then the end of its routines and pending invokes.</summary>
    private static void RunDestroySteps(Component c)
    {
        if (c.Awoken && c.TypeInfo.OnDestroy is { } fn) GuardedCall.Run(fn, c, c);
        if (c is MonoBehaviour mb)
        {
            mb.StopAllCoroutines();
            mb.CancelInvoke();
        }
    }

    /// <summary>
    /// Disable steps for the active part of the subtree, then destroy steps on every component of the
    /// subtree (parents before children), then the objects leave the hierarchy and compare as none.
    /// </summary>
    private static void DestroyGameObject(GameObject go)
    {
        if (go.DestroyStarted) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var g in subtree) g.DestroyStarted = true;
        foreach (var g in subtree)
            foreach (var c in g.Components.ToArray()) CallDisable(c);
        foreach (var g in subtree)
        {
            foreach (var c in g.Components.ToArray())
            {
                if (c.IsDestroyed || c.DestroyStarted) continue;
                c.DestroyStarted = true;
                RunDestroySteps(c);
            }
        }
        go.transform.DetachForDestroy();
        foreach (var g in subtree)
        {
            g.ActiveInHierarchyFlag = false;
            foreach (var c in g.Components) c.MarkDestroyed();
            g.MarkDestroyed();
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.ChildrenSnapshot()) Collect(child.gameObject, into);
    }
}
