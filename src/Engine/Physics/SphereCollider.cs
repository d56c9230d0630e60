namespace Engine.Physics;

/// <summary>A sphere, given by its centre in the object's space and a radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    internal CapsuleShape World; // both ends at the centre

    /// <summary>The sphere centre in the object's space.</summary>
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The radius before scaling.</summary>
    [SerializeField]
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
        => WorldBounds = World.Compute(m, lossyScale, _center, NonNegative(_radius, "radius"), 0f, 1);

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit) => World.Raycast(this, o, d, maxT, ref hit);

    internal override float SegmentDistanceSq(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
        => World.SegmentDistanceSq(a, b, out onSegment, out onShape);

    internal override bool OverlapsBox(in Box box) => World.OverlapsBox(box);

    internal override bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        a = World.A;
        b = World.B;
        radius = World.Radius;
        return true;
    }
}
