namespace Engine.UI;

/// <summary>Depth-first positions of graphics under a root: later positions draw on top.</summary>
internal static class HierarchyOrder
{
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly Dictionary<Transform, Graphic> s_pending = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets <see cref="Graphic.raycastDepth"/> of each graphic to its depth-first position under <paramref name="root"/>.</summary>
    public static void Assign(Transform root, List<Graphic> graphics)
    {
        s_pending.Clear();
        foreach (Graphic g in graphics) s_pending[g.transform] = g;
        int counter = 0;
        Walk(root, ref counter);
        s_pending.Clear();
    }

    private static void Walk(Transform t, ref int counter)
    {
        if (s_pending.Count == 0) return;
        if (s_pending.Remove(t, out Graphic? g)) g.raycastDepth = counter;
        counter++;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), ref counter);
    }
}
