namespace Engine.Physics;

/// <summary>A box, given by its centre and size in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.one;
    internal Box World;

    /// <summary>The box centre in the object's space.</summary>
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The box size in the object's space.</summary>
    [SerializeField]
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
    {
        Vector3 size = NonNegative(_size, "size");
        Vector3 cx = new(m.m00, m.m10, m.m20), cy = new(m.m01, m.m11, m.m21), cz = new(m.m02, m.m12, m.m22);
        World.Center = m.MultiplyPoint3x4(_center);
        World.AxisX = Axis(cx, Vector3.right);
        World.AxisY = Axis(cy, Vector3.up);
        World.AxisZ = Axis(cz, Vector3.forward);
        World.Half = new Vector3(size.x * cx.magnitude, size.y * cy.magnitude, size.z * cz.magnitude) * 0.5f;
        WorldBounds = Geometry.BoxBounds(World);
    }

    // A zero scale leaves no direction; any unit axis serves, as the box is flat along it.
    private static Vector3 Axis(Vector3 column, Vector3 fallback) => column.sqrMagnitude > 1e-20f ? column / column.magnitude : fallback;

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Geometry.RayBox(o, d, World, maxT, out float t, out Vector3 n)) return false;
        hit.SetPrimitive(this, o + d * t, n, t);
        return true;
    }

    internal override float SegmentDistanceSq(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
        => Geometry.SegmentBoxDistanceSq(a, b, World, out onSegment, out onShape);

    internal override bool OverlapsBox(in Box box) => Geometry.BoxBoxOverlap(World, box);

    internal override bool TryGetBox(out Box box)
    {
        box = World;
        return true;
    }
}
