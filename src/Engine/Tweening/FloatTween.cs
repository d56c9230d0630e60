namespace Engine;

/// <summary>A float moved from the value it has at the tween's first update to an end value.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private float _from;

    internal FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (!float.IsFinite(endValue)) throw new ArgumentException($"A tween's end value must be a finite number (got {endValue}).", nameof(endValue));
        this.endValue = endValue;
    }

    /// <summary>The value the tween ends at.</summary>
    public float endValue { get; }

    /// <summary>The value read at the first update.</summary>
    public float startValue => _from;

    private protected override void Begin() => _from = _getter();

    private protected override void Apply(float share, float time) => _setter(_from + (endValue - _from) * share);
}
