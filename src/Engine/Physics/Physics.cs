namespace Engine.Physics;

/// <summary>
/// Ray casts, line casts and overlap queries against the colliders that take part now, and the world settings.
/// </summary>
/// <remarks>
/// Queries always see current transforms. Bad input gives no hit and no exception: a NaN or infinite origin or
/// direction, a zero direction, a NaN or negative distance (positive infinity is the default "no limit").
/// A ray that starts inside or on a primitive or convex mesh does not hit it; other mesh triangles are hit only
/// from their front. Triggers are seen unless <see cref="queriesHitTriggers"/> or the call says otherwise.
/// </remarks>
public static partial class Physics
{
    /// <summary>The mask of the "Ignore Raycast" layer.</summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycastLayerIndex;

    /// <summary>Every layer but "Ignore Raycast": what ray casts use by default.</summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>Every layer: what overlap queries use by default.</summary>
    public const int AllLayers = -1;

    /// <summary>The world's gravity, (0, -9.81, 0) by default; character scripts read it.</summary>
    public static Vector3 gravity
    {
        get => PhysicsWorld.Gravity;
        set => PhysicsWorld.Gravity = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.QueriesHitTriggers;
        set => PhysicsWorld.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        PhysicsWorld.Sync();
        var visitor = new NearestVisitor(origin, direction, maxDistance, layerMask, PhysicsWorld.SeesTriggers(queryTriggerInteraction));
        PhysicsWorld.Tree.Query(ref visitor);
        hitInfo = visitor.Best;
        return visitor.Found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit on the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        return Raycast(start, d, out hitInfo, d.magnitude, layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        PhysicsWorld.Sync();
        List<RaycastHit> hits = PhysicsWorld.HitScratch;
        hits.Clear();
        var visitor = new AllVisitor(origin, direction, maxDistance, layerMask, PhysicsWorld.SeesTriggers(queryTriggerInteraction), hits);
        PhysicsWorld.Tree.Query(ref visitor);
        var result = hits.ToArray();
        hits.Clear();
        SmallSort.Sort(result.AsSpan(), new ByDistance());
        return result;
    }

    /// <summary>
    /// Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a buffer: the nearest
    /// <c>results.Length</c> hits, nearest first. Returns how many were written; the rest of the buffer is untouched.
    /// </summary>
    /// <exception cref="ArgumentNullException">When <paramref name="results"/> is null.</exception>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <inheritdoc cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(origin, ref direction, maxDistance)) return 0;
        PhysicsWorld.Sync();
        var visitor = new BufferVisitor(origin, direction, maxDistance, layerMask, PhysicsWorld.SeesTriggers(queryTriggerInteraction), results);
        PhysicsWorld.Tree.Query(ref visitor);
        return visitor.Count;
    }

    /// <summary>
    /// The colliders that touch or lie inside the sphere, in the order they were enabled, as many as fit in
    /// <paramref name="results"/>. Returns how many were written; the rest of the buffer is untouched.
    /// </summary>
    /// <exception cref="ArgumentNullException">When <paramref name="results"/> is null.</exception>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Geometry.IsFinite(position) || !(radius >= 0f) || float.IsPositiveInfinity(radius)) return 0;
        PhysicsWorld.Sync();
        List<Collider> found = PhysicsWorld.ColliderScratch;
        found.Clear();
        var visitor = new SphereVisitor(position, radius, layerMask, PhysicsWorld.SeesTriggers(queryTriggerInteraction), found);
        PhysicsWorld.Tree.Query(ref visitor);
        SmallSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(found), new ByEnableOrder());
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        found.Clear();
        return n;
    }

    /// <summary>Checks a ray's input and makes its direction unit length; false for input that can hit nothing.</summary>
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || !(maxDistance >= 0f)) return false;
        float length = direction.magnitude;
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    private readonly struct ByDistance : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b)
        {
            int c = a.distance.CompareTo(b.distance);
            return c != 0 ? c : a.Hit!.EnableOrder.CompareTo(b.Hit!.EnableOrder);
        }
    }

    private readonly struct ByEnableOrder : IComparer<Collider>
    {
        public int Compare(Collider? a, Collider? b) => a!.EnableOrder.CompareTo(b!.EnableOrder);
    }
}
