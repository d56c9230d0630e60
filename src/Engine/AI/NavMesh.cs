namespace Engine.AI;

/// <summary>
/// Queries over the navigation mesh of the running game: every <see cref="NavMeshData"/> piece that an enabled
/// <see cref="NavMeshSurface"/> (or <see cref="AddNavMeshData(NavMeshData)"/>) put into the world.
/// </summary>
public static class NavMesh
{
    /// <summary>The area mask that takes every area.</summary>
    public const int AllAreas = -1;

    /// <summary>
    /// The surface point nearest to <paramref name="sourcePosition"/> (3D distance) within <paramref name="maxDistance"/>,
    /// on polygons whose area is in <paramref name="areaMask"/>.
    /// </summary>
    /// <returns>False on a miss, or for a position that is not finite or a distance of 0 or less; the hit's distance and position are then infinite.</returns>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = NavMeshHit.Miss;
        if (!NavMeshWorld.IsFinite(sourcePosition) || !(maxDistance > 0)) return false;
        var score = new NavMeshWorld.SurfaceScore { AreaMask = areaMask, Region = -1 };
        int poly = NavMeshWorld.FindBest(sourcePosition, maxDistance, ref score, out var point, out float distance);
        if (poly < 0) return false;
        hit = new NavMeshHit
        {
            position = point,
            normal = NavMeshWorld.NormalOf(poly),
            distance = distance,
            mask = 1 << NavMeshWorld.AreaOf(poly),
            hit = true,
        };
        return true;
    }

    /// <summary>
    /// The boundary-edge point nearest to the surface point nearest <paramref name="sourcePosition"/>, among the
    /// polygons connected to that surface point. The hit's normal points from the edge into the mesh and its
    /// distance is measured from the surface point.
    /// </summary>
    /// <returns>False when there is no mesh in the mask, no boundary edge, or the position is not finite.</returns>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = NavMeshHit.Miss;
        if (!NavMeshWorld.IsFinite(sourcePosition)) return false;
        var surface = new NavMeshWorld.SurfaceScore { AreaMask = areaMask, Region = -1 };
        int start = NavMeshWorld.FindBest(sourcePosition, float.PositiveInfinity, ref surface, out var onSurface, out _);
        if (start < 0) return false;
        var edge = new NavMeshWorld.EdgeScore { Region = NavMeshWorld.RegionOf(start) };
        int poly = NavMeshWorld.FindBest(onSurface, float.PositiveInfinity, ref edge, out var point, out float distance);
        if (poly < 0) return false;
        hit = new NavMeshHit
        {
            position = point,
            normal = NavMeshWorld.EdgeNormal(poly, point),
            distance = distance,
            mask = 1 << NavMeshWorld.AreaOf(poly),
            hit = true,
        };
        return true;
    }

    /// <summary>Puts a piece into the world at the origin; <see cref="RemoveNavMeshData"/> takes it out.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData) => AddNavMeshData(navMeshData, Vector3.zero, Quaternion.identity);

    /// <summary>Puts a piece into the world, placed at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    /// <exception cref="ArgumentNullException">The data is missing or destroyed.</exception>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData, Vector3 position, Quaternion rotation) =>
        AddNavMeshData(navMeshData, Matrix4x4.TRS(position, rotation, Vector3.one));

    internal static NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData, Matrix4x4 toWorld)
    {
        if (!navMeshData) throw new ArgumentNullException(nameof(navMeshData));
        return new NavMeshDataInstance(NavMeshWorld.AddPiece(navMeshData, toWorld));
    }

    /// <summary>Takes a piece out of the world; agents standing on it go off the mesh. An unknown instance is ignored.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance handle) => NavMeshWorld.RemovePiece(handle.Id);
}
