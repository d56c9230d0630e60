using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>
/// The animated properties of one player (animator or legacy animation), bound once, and the weighted sums
/// that the playing clips add into each frame before <see cref="Apply"/> writes them.
/// </summary>
/// <remarks>
/// Invariants: a channel is one property group of one target (a transform's position, rotation or scale, or one
/// blend shape, or one bone of an optimised hierarchy); its rest value is what the target held when bound. After <see cref="Apply"/> every sum is 0
/// again. A channel that no clip added to in a frame is not written, so it keeps whatever value it has.
/// Rotations are summed on one hemisphere and renormalised (nlerp). The arrays are parallel, indexed by channel.
/// </remarks>
internal sealed class PoseBuffer
{
    private object[] _target = Array.Empty<object>(); // Transform, SkinnedMeshRenderer or SkeletonBone
    private AnimatedProperty[] _property = Array.Empty<AnimatedProperty>();
    private int[] _shape = Array.Empty<int>();
    private Vector4[] _rest = Array.Empty<Vector4>();
    private Vector4[] _sum = Array.Empty<Vector4>();
    private float[] _weight = Array.Empty<float>();
    private Vector4[] _last = Array.Empty<Vector4>();
    private Vector4[] _frozen = Array.Empty<Vector4>();
    private int _count;
    private OptimizedSkeleton? _skeleton;

    public int Count => _count;

    /// <summary>The channel of a property of a target, added (with its current value as rest value) when new.</summary>
    public int Channel(object target, AnimatedProperty property, int shape)
    {
        if (target is SkeletonBone bone) _skeleton = bone.Skeleton;
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_target[i], target) && _property[i] == property && _shape[i] == shape) return i;
        int n = ++_count;
        Array.Resize(ref _target, n);
        Array.Resize(ref _property, n);
        Array.Resize(ref _shape, n);
        Array.Resize(ref _rest, n);
        Array.Resize(ref _sum, n);
        Array.Resize(ref _weight, n);
        Array.Resize(ref _last, n);
        (_target[n - 1], _property[n - 1], _shape[n - 1]) = (target, property, shape);
        _rest[n - 1] = _last[n - 1] = Read(target, property, shape);
        return n - 1;
    }

    public Vector4 Rest(int channel) => _rest[channel];

    public bool IsRotation(int channel) => _property[channel] == AnimatedProperty.LocalRotation;

    /// <summary>Adds a channel value with a weight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int channel, Vector4 value, float weight)
    {
        ref Vector4 sum = ref _sum[channel];
        ref float total = ref _weight[channel];
        if (_property[channel] == AnimatedProperty.LocalRotation && total > 0f && Vector4.Dot(sum, value) < 0f) weight = -weight;
        sum.x += value.x * weight;
        sum.y += value.y * weight;
        sum.z += value.z * weight;
        sum.w += value.w * weight;
        total += MathF.Abs(weight);
    }

    /// <summary>Keeps the pose written last (the rest values before the first write) as the source of a fade.</summary>
    public void Freeze()
    {
        if (_frozen.Length != _count) _frozen = new Vector4[_count];
        Array.Copy(_last, _frozen, _count);
    }

    /// <summary>Adds the pose kept by <see cref="Freeze"/> with a weight.</summary>
    public void AddFrozenPose(float weight)
    {
        if (weight <= 0f) return;
        for (int i = 0; i < _frozen.Length; i++) Add(i, _frozen[i], weight);
    }

    /// <summary>Writes every channel that received a weight; a total below 1 is filled up with the rest value.</summary>
    public void Apply()
    {
        for (int i = 0; i < _count; i++)
        {
            if (!Resolve(i, out Vector4 v)) continue;
            object target = _target[i];
            if (target is SkeletonBone bone)
            {
                Write(bone, i, v);
                continue;
            }
            if (((Component)target).IsDestroyed) continue; // bound before it was destroyed; nothing to write to
            switch (_property[i])
            {
                case AnimatedProperty.LocalPosition:
                    var t = (Transform)target;
                    // Position and rotation of one bone usually sit side by side: one write moves both.
                    if (i + 1 < _count && _property[i + 1] == AnimatedProperty.LocalRotation && ReferenceEquals(_target[i + 1], target)
                        && Resolve(i + 1, out Vector4 r))
                    {
                        t.SetLocalPositionAndRotation(v, new Quaternion(r.x, r.y, r.z, r.w));
                        i++;
                    }
                    else
                    {
                        t.localPosition = v;
                    }
                    break;
                case AnimatedProperty.LocalRotation: ((Transform)target).localRotation = new Quaternion(v.x, v.y, v.z, v.w); break;
                case AnimatedProperty.LocalScale: ((Transform)target).localScale = v; break;
                default: ((SkinnedMeshRenderer)target).SetBlendShapeWeight(_shape[i], v.x); break;
            }
        }
        // The exposed transforms of an optimised hierarchy follow the pose just written.
        _skeleton?.Commit();
    }

    /// <summary>
    /// Points the channels at other targets (the bones of a hierarchy that was optimised, or the transforms
    /// rebuilt in their place), keeping rest values and everything summed so far.
    /// </summary>
    public void Retarget(Func<object, object?> map)
    {
        _skeleton = null;
        for (int i = 0; i < _count; i++)
        {
            if (map(_target[i]) is { } to) _target[i] = to;
            if (_target[i] is SkeletonBone bone) _skeleton = bone.Skeleton;
        }
    }

    private void Write(SkeletonBone bone, int i, Vector4 v)
    {
        OptimizedSkeleton s = bone.Skeleton;
        if (!s.IsLive) return;
        switch (_property[i])
        {
            case AnimatedProperty.LocalPosition: s.SetPosition(bone.Node, v); break;
            case AnimatedProperty.LocalRotation: s.SetRotation(bone.Node, new Quaternion(v.x, v.y, v.z, v.w)); break;
            case AnimatedProperty.LocalScale: s.SetScale(bone.Node, v); break;
        }
    }

    // The channel's value for this frame (and its sums cleared); false when nothing was added to it.
    private bool Resolve(int i, out Vector4 v)
    {
        float w = _weight[i];
        if (w <= 0f) { v = default; return false; }
        if (w < 1f - 1e-6f) Add(i, _rest[i], 1f - w);
        v = _sum[i];
        w = _weight[i];
        if (_property[i] == AnimatedProperty.LocalRotation)
        {
            float len = MathF.Sqrt(Vector4.Dot(v, v));
            v = len > 1e-12f ? v / len : new Vector4(0, 0, 0, 1);
        }
        else if (w > 1f + 1e-6f)
        {
            v /= w;
        }
        _sum[i] = default;
        _weight[i] = 0f;
        _last[i] = v;
        return true;
    }

    private static Vector4 Read(object target, AnimatedProperty property, int shape)
    {
        if (target is SkeletonBone bone)
        {
            OptimizedSkeleton s = bone.Skeleton;
            switch (property)
            {
                case AnimatedProperty.LocalPosition: return s.Positions[bone.Node];
                case AnimatedProperty.LocalScale: return s.Scales[bone.Node];
                default:
                    var r = s.Rotations[bone.Node];
                    return new Vector4(r.x, r.y, r.z, r.w);
            }
        }
        switch (property)
        {
            case AnimatedProperty.LocalPosition: return ((Transform)target).localPosition;
            case AnimatedProperty.LocalScale: return ((Transform)target).localScale;
            case AnimatedProperty.LocalRotation:
                var q = ((Transform)target).localRotation;
                return new Vector4(q.x, q.y, q.z, q.w);
            default: return new Vector4(((SkinnedMeshRenderer)target).GetBlendShapeWeight(shape), 0, 0, 0);
        }
    }
}
