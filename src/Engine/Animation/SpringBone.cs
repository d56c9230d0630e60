namespace Engine.Animation;

/// <summary>
/// Lets the bones under <see cref="root"/> swing like a chain of springs around the pose the animation gives
/// them each frame: every bone below the root (except <see cref="exclusions"/> and what lies under them) is a
/// particle stepped by Verlet integration at <see cref="updateRate"/> steps a second (at most 4 a frame), pulled
/// back to its animated place by elasticity and stiffness, slowed by damping, carried along with the object by
/// inertia, pushed by gravity and force, and kept out of the sphere <see cref="colliders"/> by its radius. The
/// bones are then turned toward their particles.
/// </summary>
/// <remarks>
/// Each setting with a distribution curve is scaled by that curve at the particle's depth along the chain
/// (0 at the root, 1 at the farthest end); a curve without keys scales by 1. A frame delta above 0.1 s counts as
/// 0.1 s, so that a hitch cannot fling the chain. With <see cref="distantDisable"/> the chain rests when the
/// <see cref="referenceObject"/> (else the main camera) is farther than <see cref="distanceToObject"/>; disabling
/// or resting puts the bones back to their animated pose. It runs after the components' late-frame steps.
/// </remarks>
public sealed class SpringBone : Behaviour
{
    /// <summary>The longest frame delta simulated; longer frames count as this long.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>The most simulation steps in one frame; time beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 4;

    public Transform? root;
    public float updateRate = 60f;
    public float damping = 0.1f;
    public AnimationCurve? dampingDistrib;
    public float elasticity = 0.1f;
    public AnimationCurve? elasticityDistrib;
    public float stiffness = 0.1f;
    public AnimationCurve? stiffnessDistrib;
    public float inertia;
    public AnimationCurve? inertiaDistrib;
    public float radius;
    public AnimationCurve? radiusDistrib;
    /// <summary>Length of an extra particle past each end bone, along its last segment (0: none).</summary>
    public float endLength;
    /// <summary>Offset of an extra particle past each end bone, in the end bone's space (zero: none).</summary>
    public Vector3 endOffset;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 gravity;
    /// <summary>A further acceleration in world units per second squared.</summary>
    public Vector3 force;
    public List<SpringBoneCollider?> colliders = new();
    public List<Transform?> exclusions = new();
    public SpringBoneFreezeAxis freezeAxis;
    public bool distantDisable;
    public Transform? referenceObject;
    public float distanceToObject = 20f;

    private SpringBoneChain? _chain;
    private float _accumulated;
    private Vector3 _lastObjectPosition;
    private bool _resting;

    /// <summary>Makes the particles again from the hierarchy under <see cref="root"/> at the next step (after root or exclusions changed).</summary>
    public void SetupParticles()
    {
        _chain?.RestoreAnimatedPose();
        _chain = null;
    }

    private void OnEnable() => AnimationSystem.Add(this);

    private void OnDisable()
    {
        AnimationSystem.Remove(this);
        _chain?.RestoreAnimatedPose();
        _chain = null;
    }

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // The particles belong to the source's bones; the copy makes its own from its remapped root.
        _chain = null;
        _accumulated = 0f;
        _resting = false;
    }

    internal void Step(float deltaTime)
    {
        if (root is null || !root) return;
        _chain ??= SpringBoneChain.Build(this);
        _chain.CaptureAnimatedPose();

        if (distantDisable && IsFar())
        {
            // The animated pose is what the bones hold now; the particles start over when near again.
            _resting = true;
            _chain.MarkWritten();
            return;
        }
        Vector3 objectPosition = transform.position;
        if (_resting)
        {
            _resting = false;
            _chain.ResetParticles();
            _lastObjectPosition = objectPosition;
        }

        float dt = Mathf.Clamp(float.IsFinite(deltaTime) ? deltaTime : 0f, 0f, MaxFrameDelta);
        float rate = updateRate > 0f && float.IsFinite(updateRate) ? updateRate : 60f;
        float stepTime = 1f / rate;
        _accumulated += dt;
        int steps = (int)MathF.Floor(_accumulated / stepTime + 1e-4f);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulated = 0f;
        }
        else
        {
            _accumulated = MathF.Max(0f, _accumulated - steps * stepTime);
        }

        _chain.FollowObject(objectPosition - _lastObjectPosition);
        _lastObjectPosition = objectPosition;
        for (int s = 0; s < steps; s++) _chain.Integrate((gravity + force) * (stepTime * stepTime));
        _chain.WritePose();
    }

    internal void ResetObjectPosition() => _lastObjectPosition = transform.position;

    private bool IsFar()
    {
        Transform? reference = referenceObject is not null && referenceObject ? referenceObject : Camera.main is { } cam && cam ? cam.transform : null;
        return reference is not null && (reference.position - transform.position).sqrMagnitude > distanceToObject * distanceToObject;
    }

    /// <summary>A setting scaled by its distribution curve at a depth; a missing or empty curve scales by 1.</summary>
    internal static float Distributed(float value, AnimationCurve? curve, float depth)
        => curve is null || curve.length == 0 ? value : value * curve.Evaluate(depth);
}
