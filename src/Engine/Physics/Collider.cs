namespace Engine.Physics;

/// <summary>
/// The base of every shape that the physics queries and triggers see. A collider takes part while it is enabled
/// on an active object; its layer is its object's. Its world shape follows the object's transform: queries refresh
/// it from the transform's change counter, so a moved object is seen where it is now.
/// </summary>
/// <remarks>Sizes are taken through the object's scale; a negative size or radius counts as 0 (with one warning).</remarks>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private int _shapeVersion = -1;
    private bool _warned;
    internal Bounds WorldBounds;
    internal int TreeLeaf = -1;
    internal long EnableOrder;
    internal bool InWorld;
    internal int PairMark;

    /// <summary>Whether the collider takes part in queries and triggers (together with its object being active).</summary>
    public bool enabled
    {
        get => _enabled;
        set => EngineLoop.SwitchEnabled(this, ref _enabled, value);
    }

    internal override bool IsEnabledFlag => _enabled;

    /// <summary>A trigger reports overlaps through trigger messages and blocks no character movement.</summary>
    [SerializeField]
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape; empty while the collider takes no part.</summary>
    public Bounds bounds
    {
        get
        {
            if (!InWorld) return default;
            EnsureCurrent();
            return WorldBounds;
        }
    }

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? attachedRigidbody => Owner is null ? null : GetComponentInParent<Rigidbody>(includeInactive: true);

    internal override void PrepareClone(GameObject owner)
    {
        base.PrepareClone(owner);
        InWorld = false;
        TreeLeaf = -1;
        _shapeVersion = -1;
    }

    private void OnEnable() => PhysicsWorld.Add(this);

    private void OnDisable() => PhysicsWorld.Remove(this);

    /// <summary>Brings the world shape up to date when the transform changed since it was last computed.</summary>
    internal void EnsureCurrent()
    {
        if (transform.WorldVersion != _shapeVersion) Refresh();
    }

    internal void Refresh()
    {
        Transform t = transform;
        _shapeVersion = t.WorldVersion;
        ComputeWorldShape(t.localToWorldMatrix, t.lossyScale);
        if (InWorld) PhysicsWorld.Moved(this);
    }

    /// <summary>A size field changed: recompute at once while in the world.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion = -1;
        if (InWorld) Refresh();
    }

    /// <summary>A size value checked for use: a negative one becomes 0 with one warning naming the object.</summary>
    internal float NonNegative(float value, string what)
    {
        if (value >= 0f) return value;
        if (!_warned)
        {
            _warned = true;
            Debug.LogWarning($"{GetType().Name} on '{name}': negative {what} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is taken as 0.", this);
        }
        return 0f;
    }

    internal Vector3 NonNegative(Vector3 value, string what)
        => value.x >= 0f && value.y >= 0f && value.z >= 0f ? value
            : new Vector3(NonNegative(value.x, what), NonNegative(value.y, what), NonNegative(value.z, what));

    /// <summary>Computes the world shape and <see cref="WorldBounds"/> from the object's matrix and scale.</summary>
    internal abstract void ComputeWorldShape(in Matrix4x4 localToWorld, Vector3 lossyScale);

    // Spheres, capsules and character controllers are all a segment with a radius; the members below serve
    // them as they are, and the other shapes override every one.
    internal CapsuleShape Round;

    /// <summary>Whether the shape is <see cref="Round"/> (a sphere, capsule or character controller).</summary>
    private protected virtual bool IsRound => false;

    /// <summary>Nearest hit of a unit-direction ray within <paramref name="maxT"/>, filling point, normal, distance and the mesh data.</summary>
    internal virtual bool RaycastShape(Vector3 origin, Vector3 direction, float maxT, ref RaycastHit hit) => Round.Raycast(this, origin, direction, maxT, ref hit);

    /// <summary>
    /// Squared distance from a segment to the shape (0 when touching or inside), with the closest points. Shapes
    /// that must search (meshes) look only within <paramref name="limit"/> and answer infinity beyond it.
    /// </summary>
    internal virtual float SegmentDistanceSq(Vector3 a, Vector3 b, float limit, out Vector3 onSegment, out Vector3 onShape)
        => Round.SegmentDistanceSq(a, b, out onSegment, out onShape);

    /// <summary>Whether an oriented box meets the shape.</summary>
    internal virtual bool OverlapsBox(in Box box) => Round.OverlapsBox(box);

    /// <summary>The shape as a segment with a radius (spheres and capsules), for pair tests.</summary>
    internal bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        a = Round.A;
        b = Round.B;
        radius = Round.Radius;
        return IsRound;
    }

    /// <summary>The shape as an oriented box (box colliders), for pair tests.</summary>
    internal virtual bool TryGetBox(out Box box)
    {
        box = default;
        return false;
    }

    /// <summary>Whether two colliders' current shapes meet. Two mesh colliders are never tested against each other.</summary>
    internal static bool Overlap(Collider x, Collider y)
    {
        if (x.TryGetSegment(out var a, out var b, out float r)) return y.SegmentDistanceSq(a, b, r, out _, out _) <= r * r;
        if (y.TryGetSegment(out a, out b, out r)) return x.SegmentDistanceSq(a, b, r, out _, out _) <= r * r;
        if (x.TryGetBox(out var box)) return y.OverlapsBox(box);
        if (y.TryGetBox(out box)) return x.OverlapsBox(box);
        return false;
    }
}
