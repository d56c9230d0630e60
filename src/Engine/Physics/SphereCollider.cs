namespace Engine.Physics;

/// <summary>A sphere, given by its centre in the object's space and a radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>The sphere centre in the object's space.</summary>
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The radius before scaling.</summary>
    [SerializeField]
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m, Vector3 lossyScale)
        => WorldBounds = Round.Compute(m, lossyScale, _center, NonNegative(_radius, "radius"), 0f, 1); // both ends at the centre

    private protected override bool IsRound => true;
}
