namespace Engine.Physics;

/// <summary>
/// A capsule standing on the object's Y axis that scripts move with <see cref="Move"/>: it slides along the
/// non-trigger colliders of other objects, climbs steps up to <see cref="stepOffset"/>, and treats slopes steeper
/// than <see cref="slopeLimit"/> as walls. It keeps <see cref="skinWidth"/> away from what it touches.
/// </summary>
/// <remarks>
/// At rest on the ground a downward move leaves the position exactly where it was, so <see cref="velocity"/> reads
/// zero and <see cref="isGrounded"/> stays true.
/// </remarks>
public sealed partial class CharacterController : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>The capsule centre in the object's space.</summary>
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The radius before scaling (0.5).</summary>
    [SerializeField]
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>The full height before scaling, ends included (2).</summary>
    [SerializeField]
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The steepest slope, in degrees, that counts as ground (45).</summary>
    [SerializeField]
    public float slopeLimit { get; set; } = 45f;

    /// <summary>The highest step the controller climbs, in world units (0.3).</summary>
    [SerializeField]
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>The gap kept to what the capsule touches (0.08).</summary>
    [SerializeField]
    public float skinWidth { get; set; } = 0.08f;

    /// <summary>The last move's displacement divided by that frame's delta time (zero for a zero delta).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Whether the last move touched ground below.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
        => WorldBounds = Round.Compute(m, lossyScale, _center, NonNegative(_radius, "radius"), NonNegative(_height, "height"), 1);

    private protected override bool IsRound => true;
}
