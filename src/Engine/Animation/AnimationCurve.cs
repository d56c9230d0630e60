namespace Engine.Animation;

/// <summary>
/// A keyframed float curve. Keys are kept sorted by time; with no key the curve is 0, with one key it is
/// that key's value. Between two keys it is a cubic Hermite spline whose tangents are scaled by the key
/// interval; an infinite out-tangent of the left key or in-tangent of the right key holds the left value
/// (a step). Outside the keys <see cref="preWrapMode"/> and <see cref="postWrapMode"/> decide (clamp by default).
/// </summary>
/// <remarks>
/// Key times and values must be finite and tangents must not be NaN, so that no key can turn an evaluation
/// into NaN. <see cref="Evaluate"/> remembers the last key interval it used, so a curve is read from one
/// thread at a time (the main thread).
/// </remarks>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _segment;

    /// <summary>A curve without keys (0 everywhere).</summary>
    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    /// <summary>A curve through the given keys (sorted by time).</summary>
    /// <exception cref="ArgumentException">A key's time or value is not finite or a tangent is NaN.</exception>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Prepare(keys ?? Array.Empty<Keyframe>());
    }

    /// <summary>A copy of the keys, sorted by time. Setting validates and sorts them.</summary>
    /// <exception cref="ArgumentException">A key's time or value is not finite or a tangent is NaN.</exception>
    [SerializeField]
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = Prepare(value ?? Array.Empty<Keyframe>()); _segment = 0; }
    }

    /// <summary>How the curve continues before its first key.</summary>
    [SerializeField]
    public WrapMode preWrapMode { get; set; }

    /// <summary>How the curve continues after its last key.</summary>
    [SerializeField]
    public WrapMode postWrapMode { get; set; }

    /// <summary>The number of keys.</summary>
    public int length => _keys.Length;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    /// <exception cref="IndexOutOfRangeException">No key has that index.</exception>
    public Keyframe this[int index] => _keys[index];

    /// <summary>The keys without a copy, for evaluators that read many curves each frame.</summary>
    internal ReadOnlySpan<Keyframe> KeySpan => _keys;

    /// <summary>Adds a key in time order and returns its index; -1 (nothing added) when a key already has that time.</summary>
    /// <exception cref="ArgumentException">The key's time or value is not finite or a tangent is NaN.</exception>
    public int AddKey(Keyframe key)
    {
        Validate(key, 0);
        int index = 0;
        while (index < _keys.Length && _keys[index].time < key.time) index++;
        if (index < _keys.Length && _keys[index].time == key.time) return -1;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, grown, index);
        grown[index] = key;
        Array.Copy(_keys, index, grown, index + 1, _keys.Length - index);
        _keys = grown;
        _segment = 0;
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Length);
        var shrunk = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, shrunk, index);
        Array.Copy(_keys, index + 1, shrunk, index, shrunk.Length - index);
        _keys = shrunk;
        _segment = 0;
    }

    /// <summary>The curve's value at <paramref name="time"/> (NaN counts as before the first key).</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float first = k[0].time, last = k[n - 1].time;
        if (!(time >= first))
        {
            if (!float.IsFinite(time) || !Wraps(preWrapMode, last - first)) return k[0].value;
            time = Wrap(preWrapMode, time, first, last);
        }
        else if (time >= last)
        {
            if (time == last || !float.IsFinite(time) || !Wraps(postWrapMode, last - first)) return k[n - 1].value;
            time = Wrap(postWrapMode, time, first, last);
        }
        if (time >= last) return k[n - 1].value;
        int i = FindSegment(k, time);
        return Interpolate(k[i], k[i + 1], time);
    }

    /// <summary>A straight line between two points (one segment), clamped outside them.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A smooth S from one point to another with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    private static bool Wraps(WrapMode mode, float range) => range > 0f && mode is WrapMode.Loop or WrapMode.PingPong;

    private static float Wrap(WrapMode mode, float time, float first, float last)
    {
        float range = last - first;
        float local = mode == WrapMode.Loop ? Mathf.Repeat(time - first, range) : Mathf.PingPong(time - first, range);
        return first + local;
    }

    // Most evaluations move forward a little from the last one: try the remembered interval and the next
    // before searching.
    private int FindSegment(Keyframe[] k, float time)
    {
        int s = _segment;
        if (s < k.Length - 1 && k[s].time <= time)
        {
            if (time < k[s + 1].time) return s;
            if (s + 2 < k.Length && time < k[s + 2].time) return _segment = s + 1;
        }
        int lo = 0, hi = k.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid - 1;
        }
        return _segment = lo;
    }

    private static float Interpolate(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (time - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static Keyframe[] Prepare(Keyframe[] keys)
    {
        for (int i = 0; i < keys.Length; i++) Validate(keys[i], i);
        var sorted = (Keyframe[])keys.Clone();
        // Insertion sort keeps keys of equal time in the order given.
        for (int i = 1; i < sorted.Length; i++)
        {
            Keyframe key = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].time > key.time) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = key;
        }
        return sorted;
    }

    private static void Validate(in Keyframe key, int index)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value) || float.IsNaN(key.inTangent) || float.IsNaN(key.outTangent))
            throw new ArgumentException($"Curve key {index} {key} is not usable: its time and value must be finite and its tangents numbers.", nameof(keys));
    }
}
