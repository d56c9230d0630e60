namespace Engine.Animation;

/// <summary>
/// A colour ramp over 0..1 made of up to <see cref="MaxKeys"/> colour keys and as many alpha keys, read by
/// <see cref="Evaluate"/>. A new gradient is opaque white (colour and alpha keys at 0 and 1).
/// </summary>
/// <remarks>Keys are kept sorted by time; times must be finite. With no colour key it is white, with no alpha key opaque.</remarks>
public sealed class Gradient
{
    /// <summary>The most colour keys, and the most alpha keys, a gradient holds.</summary>
    public const int MaxKeys = 8;

    private GradientColorKey[] _colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>Blend between keys or hold them.</summary>
    [SerializeField]
    public GradientMode mode { get; set; }

    /// <summary>A copy of the colour keys in time order; setting validates and sorts them.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxKeys"/> keys, or a time that is not finite.</exception>
    [SerializeField]
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, static k => k.time, nameof(colorKeys));
    }

    /// <summary>A copy of the alpha keys in time order; setting validates and sorts them.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxKeys"/> keys, or a time that is not finite.</exception>
    [SerializeField]
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, static k => k.time, nameof(alphaKeys));
    }

    /// <summary>Replaces both key lists; neither changes when one of them is refused.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxKeys"/> keys in a list, or a time that is not finite.</exception>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        var colors = Sorted(colorKeys, static k => k.time, nameof(colorKeys));
        var alphas = Sorted(alphaKeys, static k => k.time, nameof(alphaKeys));
        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/>, clamped to 0..1 (NaN reads as 0).</summary>
    public Color Evaluate(float time)
    {
        time = float.IsNaN(time) ? 0f : Mathf.Clamp01(time);
        Color rgb = EvaluateColor(time);
        rgb.a = EvaluateAlpha(time);
        return rgb;
    }

    private Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0) return Color.white;
        int i = 0;
        while (i < k.Length && k[i].time < t) i++;
        if (i == k.Length) return k[^1].color;
        if (mode == GradientMode.Fixed || i == 0) return k[i].color;
        var (a, b) = (k[i - 1], k[i]);
        return Color.LerpUnclamped(a.color, b.color, Fraction(a.time, b.time, t));
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0) return 1f;
        int i = 0;
        while (i < k.Length && k[i].time < t) i++;
        if (i == k.Length) return k[^1].alpha;
        if (mode == GradientMode.Fixed || i == 0) return k[i].alpha;
        var (a, b) = (k[i - 1], k[i]);
        return Mathf.LerpUnclamped(a.alpha, b.alpha, Fraction(a.time, b.time, t));
    }

    private static float Fraction(float from, float to, float t) => to > from ? (t - from) / (to - from) : 1f;

    private static T[] Sorted<T>(T[] keys, Func<T, float> timeOf, string name)
    {
        ArgumentNullException.ThrowIfNull(keys, name);
        if (keys.Length > MaxKeys)
            throw new ArgumentException($"A gradient holds at most {MaxKeys} {name}; {keys.Length} were given.", name);
        foreach (var key in keys)
            if (!float.IsFinite(timeOf(key))) throw new ArgumentException($"A gradient key time must be finite; {name} holds {timeOf(key)}.", name);
        // Stable, so keys of equal time keep the order given.
        return keys.OrderBy(timeOf).ToArray();
    }
}
