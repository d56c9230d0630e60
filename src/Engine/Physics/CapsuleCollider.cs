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
        => WorldBounds = Round.Compute(m, lossyScale, _center, NonNegative(_radius, "radius"), NonNegative(_height, "height"), _direction);

    private protected override bool IsRound => true;
}
