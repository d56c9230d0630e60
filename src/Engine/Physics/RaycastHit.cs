namespace Engine.Physics;

/// <summary>What a ray cast found: where, the surface normal there, how far along the ray, and which collider.</summary>
/// <remarks>Mesh hits carry the triangle number and the interpolated texture coordinate; other shapes give -1 and (0, 0).</remarks>
public struct RaycastHit
{
    internal Collider? Hit;

    /// <summary>The world-space point where the ray met the surface.</summary>
    public Vector3 point { get; set; }

    /// <summary>The surface normal at the point, of unit length.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance { get; set; }

    /// <summary>The mesh triangle hit, or -1 for other shapes.</summary>
    public int triangleIndex { get; internal set; }

    /// <summary>The mesh's first texture coordinate at the point, or (0, 0).</summary>
    public Vector2 textureCoord { get; internal set; }

    /// <summary>Where in the triangle the point lies, as weights of its three corners; (1, 0, 0) for other shapes.</summary>
    public Vector3 barycentricCoordinate { get; internal set; }

    /// <summary>The collider hit (none for an empty record).</summary>
    public Collider? collider => Hit;

    /// <summary>The transform of the collider's object.</summary>
    public Transform? transform => Hit is null ? null : Hit.transform;

    /// <summary>The rigid body of the collider, if any.</summary>
    public Rigidbody? rigidbody => Hit?.attachedRigidbody;

    internal void SetPrimitive(Collider c, Vector3 p, Vector3 n, float t)
    {
        Hit = c;
        point = p;
        normal = n;
        distance = t;
        triangleIndex = -1;
        textureCoord = default;
        barycentricCoordinate = new Vector3(1f, 0f, 0f);
    }
}
