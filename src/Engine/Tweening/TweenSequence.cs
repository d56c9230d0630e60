namespace Engine;

/// <summary>
/// A timeline of tweens placed at start times; it drives them itself (they leave the frame's own list) and
/// lasts until the last one ends. Its own time runs evenly unless its <see cref="Tween.ease"/> is changed.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();

    internal TweenSequence() : base(0f) => ease = Ease.Linear;

    /// <summary>Number of tweens placed in the sequence.</summary>
    public int count => _items.Count;

    /// <summary>Places <paramref name="tween"/> to start <paramref name="atTime"/> seconds into the sequence.</summary>
    /// <exception cref="ArgumentException">The time is negative or not a number.</exception>
    /// <exception cref="InvalidOperationException">The tween already moved, is already in a sequence, or is this sequence.</exception>
    public TweenSequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckDuration(atTime);
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot hold itself.");
        if (tween.sequence is not null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (tween.hasStarted || !tween.isActive) throw new InvalidOperationException("Only a tween that has not moved yet can go into a sequence.");
        tween.sequence = this;
        _items.Add((atTime, tween));
        duration = Math.Max(duration, atTime + tween.duration);
        return this;
    }

    private protected override void Begin() { }

    private protected override void Apply(float share, float time)
    {
        float now = share * duration;
        for (int i = 0; i < _items.Count; i++)
        {
            (float at, Tween tween) = _items[i];
            if (now >= at && tween.isActive) Drive(tween, now - at);
        }
    }
}
