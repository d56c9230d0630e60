namespace Engine.Physics;

/// <summary>
/// A collider over a mesh's triangles, in the object's space. Rays hit only the front of a triangle (the side its
/// normal faces). A <see cref="convex"/> mesh is also solid for overlaps: a shape inside it touches it. Assign
/// <see cref="sharedMesh"/> again after changing the mesh's geometry.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    internal MeshBvh? Bvh;
    internal Matrix4x4 LocalToWorld, WorldToLocal;

    /// <summary>The mesh whose triangles make the shape; none makes an empty collider.</summary>
    [SerializeField]
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    /// <summary>Whether the mesh is a closed convex body (solid for overlaps) rather than a surface.</summary>
    [SerializeField]
    public bool convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
    {
        Bvh = Object.IsAlive(_mesh) ? MeshBvh.For(_mesh!) : null;
        LocalToWorld = m;
        WorldToLocal = m.inverse;
        WorldBounds = Bvh is null || Bvh.TriangleCount == 0 ? new Bounds(m.GetPosition(), Vector3.zero) : Geometry.TransformBounds(m, Bvh.LocalBounds);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (Bvh is null) return false;
        // An affine map keeps the ray parameter, so a mesh-space hit at t lies t world units along the unit ray.
        Vector3 lo = WorldToLocal.MultiplyPoint3x4(o), ld = WorldToLocal.MultiplyVector(d);
        if (!Bvh.Raycast(lo, ld, maxT, out float t, out int tri, out float u, out float v)) return false;
        Bvh.Triangle(tri, out var a, out var b, out var c);
        Vector3 n = Vector3.Cross(b - a, c - a);
        // Normals go to the world through the inverse transpose.
        Matrix4x4 w = WorldToLocal;
        Vector3 wn = new(w.m00 * n.x + w.m10 * n.y + w.m20 * n.z, w.m01 * n.x + w.m11 * n.y + w.m21 * n.z, w.m02 * n.x + w.m12 * n.y + w.m22 * n.z);
        hit.Hit = this;
        hit.point = o + d * t;
        hit.normal = wn.normalized;
        hit.distance = t;
        hit.triangleIndex = tri;
        hit.barycentricCoordinate = new Vector3(1f - u - v, u, v);
        Vector2[] uv = Bvh.Uv;
        hit.textureCoord = uv.Length == Bvh.Vertices.Length
            ? uv[Bvh.Indices[3 * tri]] * (1f - u - v) + uv[Bvh.Indices[3 * tri + 1]] * u + uv[Bvh.Indices[3 * tri + 2]] * v
            : default;
        return true;
    }

    internal override float SegmentDistanceSq(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
    {
        onSegment = onShape = a;
        if (Bvh is null) return float.PositiveInfinity;
        if (_convex && (Bvh.ContainsConvex(WorldToLocal.MultiplyPoint3x4(a)) || Bvh.ContainsConvex(WorldToLocal.MultiplyPoint3x4(b)))) return 0f;
        Bounds around = default;
        around.SetMinMax(Vector3.Min(a, b) - Vector3.one * limit, Vector3.Max(a, b) + Vector3.one * limit);
        Bounds local = Geometry.TransformBounds(WorldToLocal, around);
        var visitor = new SegmentVisitor { Collider = this, A = a, B = b, Best = float.PositiveInfinity };
        Bvh.AnyInBox(local.min, local.max, ref visitor);
        onSegment = visitor.OnSegment;
        onShape = visitor.OnShape;
        return visitor.Best;
    }

    internal override bool OverlapsBox(in Box box)
    {
        if (Bvh is null) return false;
        if (_convex && Bvh.ContainsConvex(WorldToLocal.MultiplyPoint3x4(box.Center))) return true;
        Bounds local = Geometry.TransformBounds(WorldToLocal, Geometry.BoxBounds(box));
        var visitor = new BoxVisitor { Collider = this, Box = box };
        return Bvh.AnyInBox(local.min, local.max, ref visitor);
    }

    /// <summary>A triangle of the mesh in world space.</summary>
    internal void WorldTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        Bvh!.Triangle(t, out a, out b, out c);
        a = LocalToWorld.MultiplyPoint3x4(a);
        b = LocalToWorld.MultiplyPoint3x4(b);
        c = LocalToWorld.MultiplyPoint3x4(c);
    }

    private struct SegmentVisitor : ITriangleVisitor
    {
        public MeshCollider Collider;
        public Vector3 A, B, OnSegment, OnShape;
        public float Best;

        public bool Visit(MeshBvh bvh, int triangle)
        {
            Collider.WorldTriangle(triangle, out var v0, out var v1, out var v2);
            float d = Geometry.SegmentTriangleDistanceSq(A, B, v0, v1, v2, out var s, out var q);
            if (d < Best) { Best = d; OnSegment = s; OnShape = q; }
            return d == 0f;
        }
    }

    private struct BoxVisitor : ITriangleVisitor
    {
        public MeshCollider Collider;
        public Box Box;

        public bool Visit(MeshBvh bvh, int triangle)
        {
            Collider.WorldTriangle(triangle, out var v0, out var v1, out var v2);
            return Geometry.BoxTriangleOverlap(Box, v0, v1, v2);
        }
    }
}
