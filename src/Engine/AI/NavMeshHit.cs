namespace Engine.AI;

/// <summary>The answer of a navigation-mesh query: a surface or edge point with its normal and distance.</summary>
public struct NavMeshHit
{
    /// <summary>The point found; infinite on a miss.</summary>
    public Vector3 position { get; set; }

    /// <summary>The surface normal at the point, or for an edge the direction from the edge into the mesh.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance from the query point to <see cref="position"/>; infinite on a miss.</summary>
    public float distance { get; set; }

    /// <summary>The area bit of the polygon the point lies on (1 for walkable); 0 on a miss.</summary>
    public int mask { get; set; }

    /// <summary>Whether the query found a point.</summary>
    public bool hit { get; set; }

    internal static NavMeshHit Miss => new()
    {
        position = Vector3.positiveInfinity,
        normal = Vector3.zero,
        distance = float.PositiveInfinity,
    };
}
