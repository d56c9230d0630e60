namespace Engine.Animation;

/// <summary>
/// The animated properties of one player (animator or legacy animation), bound once, and the weighted sums
/// that the playing clips add into each frame before <see cref="Apply"/> writes them.
/// </summary>
/// <remarks>
/// Invariants: a channel is one property group of one target (a transform's position, rotation or scale, or one
/// blend shape); its rest value is what the target held when bound. After <see cref="Apply"/> every sum is 0
/// again. A channel that no clip added to in a frame is not written, so it keeps whatever value it has.
/// Rotations are summed on one hemisphere and renormalised (nlerp).
/// </remarks>
internal sealed class PoseBuffer
{
    private readonly List<(Component Target, AnimatedProperty Property, int Shape)> _keys = new();
    private Vector4[] _rest = Array.Empty<Vector4>();
    private Vector4[] _sum = Array.Empty<Vector4>();
    private float[] _weight = Array.Empty<float>();
    private Vector4[] _last = Array.Empty<Vector4>();
    private Vector4[] _frozen = Array.Empty<Vector4>();

    public int Count => _keys.Count;

    /// <summary>The channel of a property of a target, added (with its current value as rest value) when new.</summary>
    public int Channel(Component target, AnimatedProperty property, int shape)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            if (ReferenceEquals(k.Target, target) && k.Property == property && k.Shape == shape) return i;
        }
        _keys.Add((target, property, shape));
        int n = _keys.Count;
        Array.Resize(ref _rest, n);
        Array.Resize(ref _sum, n);
        Array.Resize(ref _weight, n);
        Array.Resize(ref _last, n);
        _rest[n - 1] = _last[n - 1] = Read(target, property, shape);
        return n - 1;
    }

    public Vector4 Rest(int channel) => _rest[channel];

    public bool IsRotation(int channel) => _keys[channel].Property == AnimatedProperty.LocalRotation;

    /// <summary>Adds a channel value with a weight.</summary>
    public void Add(int channel, Vector4 value, float weight)
    {
        if (_keys[channel].Property == AnimatedProperty.LocalRotation && _weight[channel] > 0f && Vector4.Dot(_sum[channel], value) < 0f)
            value = -value;
        _sum[channel] += value * weight;
        _weight[channel] += weight;
    }

    /// <summary>Keeps the pose written last (the rest values before the first write) as the source of a fade.</summary>
    public void Freeze()
    {
        if (_frozen.Length != _last.Length) _frozen = new Vector4[_last.Length];
        _last.CopyTo(_frozen, 0);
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
        for (int i = 0; i < _keys.Count; i++)
        {
            float w = _weight[i];
            if (w <= 0f) continue;
            if (w < 1f - 1e-6f) Add(i, _rest[i], 1f - w);
            Vector4 v = _sum[i];
            if (_weight[i] > 1f + 1e-6f) v /= _weight[i];
            _sum[i] = default;
            _weight[i] = 0f;
            var (target, property, shape) = _keys[i];
            if (property == AnimatedProperty.LocalRotation)
            {
                float len = MathF.Sqrt(Vector4.Dot(v, v));
                v = len > 1e-12f ? v / len : new Vector4(0, 0, 0, 1);
            }
            _last[i] = v;
            Write(target, property, shape, v);
        }
    }

    /// <summary>Drops sums of a frame that is not applied.</summary>
    public void Clear()
    {
        Array.Clear(_sum);
        Array.Clear(_weight);
    }

    private static Vector4 Read(Component target, AnimatedProperty property, int shape)
    {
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

    private static void Write(Component target, AnimatedProperty property, int shape, Vector4 v)
    {
        // A target destroyed since binding is skipped; the player binds again when its hierarchy changes.
        if (target.IsDestroyed) return;
        switch (property)
        {
            case AnimatedProperty.LocalPosition: ((Transform)target).localPosition = v; break;
            case AnimatedProperty.LocalScale: ((Transform)target).localScale = v; break;
            case AnimatedProperty.LocalRotation: ((Transform)target).localRotation = new Quaternion(v.x, v.y, v.z, v.w); break;
            default: ((SkinnedMeshRenderer)target).SetBlendShapeWeight(shape, v.x); break;
        }
    }
}
