namespace Engine.Animation;

/// <summary>
/// The particles of one <see cref="SpringBone"/>: one per bone under its root (parents before children) and
/// one past each end bone when an end length or offset is set.
/// </summary>
/// <remarks>
/// The animated pose of a frame is whatever the bones hold when the spring bone steps; a bone that still holds
/// exactly what the spring bone wrote last frame was not animated since, so its pose of before is put back and
/// used again. That way the chain rests on the animation without a hook before the animators run.
/// </remarks>
internal sealed class SpringBoneChain
{
    private struct Particle
    {
        public Transform? Bone;       // null for a particle past an end bone
        public int Parent;            // -1 for the root
        public bool AimsParent;       // the first particle child turns its parent bone
        public float Depth;           // 0 at the root, 1 at the farthest end
        public Vector3 EndLocal;      // a particle past an end bone: its place in the end bone's space
        public Vector3 Position, Previous;
        public Vector3 Animated;      // world position in this frame's animated pose
        public Vector3 AnimatedLocalPosition;
        public Quaternion AnimatedLocalRotation;
        public Vector3 WrittenLocalPosition;
        public Quaternion WrittenLocalRotation;
        public bool HasPose, HasWritten;
    }

    private readonly SpringBone _owner;
    private Particle[] _p;
    private bool _fresh = true;

    private SpringBoneChain(SpringBone owner, Particle[] particles)
    {
        _owner = owner;
        _p = particles;
    }

    public static SpringBoneChain Build(SpringBone owner)
    {
        var list = new List<Particle>();
        Add(owner, owner.root!, -1, list);
        var p = list.ToArray();
        // Depth: distance along the chain from the root, over the longest such distance.
        var along = new float[p.Length];
        float longest = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            if (p[i].Parent < 0) continue;
            along[i] = along[p[i].Parent] + (PlaceOf(p, i) - PlaceOf(p, p[i].Parent)).magnitude;
            longest = MathF.Max(longest, along[i]);
        }
        for (int i = 0; i < p.Length; i++) p[i].Depth = longest > 0f ? along[i] / longest : 0f;
        return new SpringBoneChain(owner, p);
    }

    private static Vector3 PlaceOf(Particle[] p, int i)
        => p[i].Bone is { } b ? b.position : p[p[i].Parent].Bone!.TransformPoint(p[i].EndLocal);

    private static void Add(SpringBone owner, Transform bone, int parent, List<Particle> list)
    {
        int index = list.Count;
        bool first = parent >= 0 && !list.Exists(x => x.Parent == parent);
        list.Add(new Particle { Bone = bone, Parent = parent, AimsParent = first });
        int before = list.Count;
        for (int c = 0; c < bone.childCount; c++)
        {
            Transform child = bone.GetChild(c);
            if (!IsExcluded(owner, child)) Add(owner, child, index, list);
        }
        if (list.Count > before || (owner.endLength <= 0f && owner.endOffset == Vector3.zero)) return;
        // An end bone: one more particle past it, so that the end bone itself swings too.
        Vector3 local = owner.endOffset;
        if (owner.endLength > 0f && parent >= 0)
        {
            Vector3 along = bone.InverseTransformDirection(bone.position - list[parent].Bone!.position);
            if (along.sqrMagnitude > 1e-12f) local += along.normalized * owner.endLength;
        }
        if (local.sqrMagnitude > 0f)
            list.Add(new Particle { Parent = index, AimsParent = true, EndLocal = local });
    }

    private static bool IsExcluded(SpringBone owner, Transform t)
    {
        foreach (var e in owner.exclusions) if (e is not null && ReferenceEquals(e, t)) return true;
        return false;
    }

    /// <summary>Takes this frame's animated pose from the bones (see the class remarks) and their world places.</summary>
    public void CaptureAnimatedPose()
    {
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.Bone is not { } b || b.IsDestroyed) continue;
            Vector3 lp = b.localPosition;
            Quaternion lr = b.localRotation;
            bool untouched = q.HasWritten && lp.Equals(q.WrittenLocalPosition) && lr.Equals(q.WrittenLocalRotation);
            if (!untouched || !q.HasPose)
            {
                q.AnimatedLocalPosition = lp;
                q.AnimatedLocalRotation = lr;
                q.HasPose = true;
            }
            else
            {
                b.SetLocalPositionAndRotation(q.AnimatedLocalPosition, q.AnimatedLocalRotation);
            }
        }
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.Bone is { } b) { if (!b.IsDestroyed) q.Animated = b.position; }
            else if (_p[q.Parent].Bone is { } end && !end.IsDestroyed) q.Animated = end.TransformPoint(q.EndLocal);
        }
        if (_fresh)
        {
            _fresh = false;
            ResetParticles();
            _owner.ResetObjectPosition();
        }
    }

    /// <summary>Puts every particle at its animated place, at rest.</summary>
    public void ResetParticles()
    {
        for (int i = 0; i < _p.Length; i++) _p[i].Position = _p[i].Previous = _p[i].Animated;
    }

    /// <summary>Carries the particles along with the object's move by their inertia.</summary>
    public void FollowObject(Vector3 move)
    {
        if (move == Vector3.zero) return;
        for (int i = 0; i < _p.Length; i++)
        {
            if (_p[i].Parent < 0) continue;
            Vector3 carried = move * SpringBone.Distributed(_owner.inertia, _owner.inertiaDistrib, _p[i].Depth);
            _p[i].Position += carried;
            _p[i].Previous += carried;
        }
    }

    /// <summary>One Verlet step with the constant displacement <paramref name="accelerationStep"/> (acceleration times the step squared).</summary>
    public void Integrate(Vector3 accelerationStep)
    {
        var o = _owner;
        Vector3 frozen = FrozenAxis();
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.Parent < 0)
            {
                q.Position = q.Previous = q.Animated;
                continue;
            }
            ref Particle parent = ref _p[q.Parent];
            float damping = Mathf.Clamp01(SpringBone.Distributed(o.damping, o.dampingDistrib, q.Depth));
            float elasticity = Mathf.Clamp01(SpringBone.Distributed(o.elasticity, o.elasticityDistrib, q.Depth));
            float stiffness = Mathf.Clamp01(SpringBone.Distributed(o.stiffness, o.stiffnessDistrib, q.Depth));
            float radius = MathF.Max(0f, SpringBone.Distributed(o.radius, o.radiusDistrib, q.Depth));

            Vector3 velocity = q.Position - q.Previous;
            q.Previous = q.Position;
            q.Position += velocity * (1f - damping) + accelerationStep;

            // Where the animated pose puts the particle, carried along with its parent's particle.
            Vector3 target = q.Animated + (parent.Position - parent.Animated);
            q.Position += (target - q.Position) * elasticity;
            Vector3 rest = q.Animated - parent.Animated;
            float restLength = rest.magnitude;
            if (stiffness > 0f)
            {
                float reach = restLength * (1f - stiffness) * 2f;
                Vector3 off = q.Position - target;
                if (off.sqrMagnitude > reach * reach) q.Position = target + off.normalized * reach;
            }
            foreach (var c in o.colliders)
                if (c is not null && c && c.isActiveAndEnabled) c.PushOut(ref q.Position, radius);
            if (frozen != Vector3.zero) q.Position -= frozen * Vector3.Dot(q.Position - target, frozen);
            // Keep the bone's length; a particle at its target already has it.
            if (!q.Position.Equals(target))
            {
                Vector3 d = q.Position - parent.Position;
                float len = d.magnitude;
                if (len > 1e-9f && restLength > 0f) q.Position = parent.Position + d * (restLength / len);
            }
        }
    }

    private Vector3 FrozenAxis()
    {
        Transform r = _owner.root!;
        return _owner.freezeAxis switch
        {
            SpringBoneFreezeAxis.X => r.TransformDirection(Vector3.right),
            SpringBoneFreezeAxis.Y => r.TransformDirection(Vector3.up),
            SpringBoneFreezeAxis.Z => r.TransformDirection(Vector3.forward),
            _ => Vector3.zero,
        };
    }

    /// <summary>Turns each bone toward its first particle child, parents first, and remembers what it wrote.</summary>
    public void WritePose()
    {
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.Parent < 0 || !q.AimsParent || _p[q.Parent].Bone is not { } bone || bone.IsDestroyed) continue;
            Vector3 at = bone.position;
            Vector3 from = (q.Bone is { } child ? child.position : bone.TransformPoint(q.EndLocal)) - at;
            Vector3 to = q.Position - at;
            if (from.sqrMagnitude < 1e-12f || to.sqrMagnitude < 1e-12f) continue;
            // A bone already pointing at its particle keeps its animated rotation exactly.
            if ((from.normalized - to.normalized).sqrMagnitude < 1e-10f) continue;
            bone.rotation = Quaternion.FromToRotation(from, to) * bone.rotation;
        }
        MarkWritten();
    }

    /// <summary>Remembers the bones' current local pose as the one written last.</summary>
    public void MarkWritten()
    {
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.Bone is not { } b || b.IsDestroyed) continue;
            q.WrittenLocalPosition = b.localPosition;
            q.WrittenLocalRotation = b.localRotation;
            q.HasWritten = true;
        }
    }

    /// <summary>Puts every bone back to its animated pose.</summary>
    public void RestoreAnimatedPose()
    {
        for (int i = 0; i < _p.Length; i++)
        {
            ref Particle q = ref _p[i];
            if (q.HasPose && q.Bone is { } b && !b.IsDestroyed) b.SetLocalPositionAndRotation(q.AnimatedLocalPosition, q.AnimatedLocalRotation);
        }
    }
}
