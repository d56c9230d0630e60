namespace Engine.Physics;

/// <summary>
/// The colliders taking part now (in the order they were enabled), the tree over their bounds, the trigger pairs
/// of the last physics step, the debug lines to draw, and the settings of <see cref="Physics"/>: all of the
/// physics system's process-wide state, returned to its start by <see cref="ResetState"/>.
/// </summary>
internal static class PhysicsWorld
{
    internal static readonly List<Collider> Colliders = new();
    internal static readonly AabbTree Tree = new();
    internal static readonly TriggerStep Triggers = new();
    internal static readonly DebugLineList Lines = new();
    private static long s_nextOrder;
    private static int s_syncedStamp = -1;

    internal static Vector3 Gravity = DefaultGravity;
    internal static bool QueriesHitTriggers = true;

    // Reused by queries that collect before they sort; only the main thread queries.
    internal static readonly List<RaycastHit> HitScratch = new();
    internal static readonly List<Collider> ColliderScratch = new();

    internal static Vector3 DefaultGravity => new(0f, -9.81f, 0f);

    internal static void Add(Collider c)
    {
        c.InWorld = true;
        c.EnableOrder = ++s_nextOrder;
        c.Refresh();
        Colliders.Add(c);
        Tree.Add(c);
    }

    internal static void Remove(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        Colliders.Remove(c);
        Tree.Remove(c);
    }

    internal static void Moved(Collider c) => Tree.Refit(c);

    /// <summary>Brings every shape up to its transform. Nothing to do while no transform changed since the last call.</summary>
    internal static void Sync()
    {
        int stamp = Transform.ChangeStamp;
        if (stamp == s_syncedStamp) return;
        s_syncedStamp = stamp;
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].EnsureCurrent();
    }

    internal static float LargestScale(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));

    internal static bool SeesTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    internal static bool Passes(Collider c, int layerMask, bool triggers)
        => (layerMask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    internal static void ResetState()
    {
        foreach (var c in Colliders) c.InWorld = false;
        Colliders.Clear();
        Tree.Clear();
        s_nextOrder = 0;
        s_syncedStamp = -1;
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        HitScratch.Clear();
        ColliderScratch.Clear();
        Triggers.Clear();
        Lines.Clear();
    }
}
