namespace Engine.Physics;

/// <summary>
/// A capsule: a segment along one of the object's axes with a radius, the whole <see cref="height"/> including both
/// rounded ends. The radius is scaled by the object's largest scale, the height by the scale along its axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    internal CapsuleShape World;

    /// <summary>The capsule centre in the object's space.</summary>
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The radius before scaling.</summary>
    [SerializeField]
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>The full height before scaling, ends included.</summary>
    [SerializeField]
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The axis the capsule runs along: 0 for X, 1 for Y, 2 for Z.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When set to anything but 0, 1 or 2.</exception>
    [SerializeField]
    public int direction
    {
        get => _direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
        => WorldBounds = World.Compute(m, lossyScale, _center, NonNegative(_radius, "radius"), NonNegative(_height, "height"), _direction);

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
