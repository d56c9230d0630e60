namespace Engine;

/// <summary>
/// A value moved over time by <see cref="Tweens"/>: it takes its start at its first update, moves by its
/// <see cref="ease"/> for <see cref="duration"/> seconds of scaled time (unscaled when asked), runs its update
/// callback after every move and its completion callback once at the end, then stops.
/// </summary>
/// <remarks>
/// Tweens advance once per frame right after the components' per-frame steps, in the order they were made.
/// A tween linked to an object stops silently once that object is destroyed; a throwing callback is logged
/// and stops only its own tween. A duration of 0 completes at the first update.
/// </remarks>
public abstract class Tween
{
    private enum State { Running, Complete, Killed }

    private State _state;
    private bool _started;
    private Object? _link;
    private bool _linked;
    private Action? _onUpdate;
    private Action? _onComplete;

    /// <exception cref="ArgumentException">The duration is negative or not a number.</exception>
    private protected Tween(float duration)
    {
        duration = CheckDuration(duration);
        this.duration = duration;
    }

    /// <summary>Length in seconds.</summary>
    public float duration { get; private protected set; }

    /// <summary>Seconds moved so far.</summary>
    public float elapsed { get; private set; }

    /// <summary>The curve of the move; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease ease { get; set; } = Ease.OutQuad;

    /// <summary>Whether the tween moves on unscaled time.</summary>
    public bool ignoreTimeScale { get; set; }

    /// <summary>True until the tween completed or was stopped.</summary>
    public bool isActive => _state == State.Running;

    /// <summary>True once the tween reached its end (not when it was stopped).</summary>
    public bool isComplete => _state == State.Complete;

    /// <summary>The sequence that drives this tween, if any.</summary>
    public TweenSequence? sequence { get; internal set; }

    /// <summary>Sets <see cref="ease"/>.</summary>
    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Makes the tween move on unscaled time.</summary>
    public Tween SetIgnoreTimeScale(bool value = true)
    {
        ignoreTimeScale = value;
        return this;
    }

    /// <summary>Stops the tween silently once <paramref name="target"/> is destroyed.</summary>
    /// <exception cref="ArgumentNullException">The object is null.</exception>
    public Tween SetLink(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _link = target;
        _linked = true;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> after every move (replacing an earlier one).</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween reaches its end (replacing an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback. Stopping twice does nothing.</summary>
    public void Kill()
    {
        if (_state == State.Running) _state = State.Killed;
    }

    /// <summary>Takes the start values from the target, at the first update.</summary>
    private protected abstract void Begin();

    /// <summary>Moves the target to the eased share <paramref name="share"/> of the way, <paramref name="time"/> seconds in.</summary>
    private protected abstract void Apply(float share, float time);

    /// <summary>Moves the tween to <paramref name="time"/> seconds; false once it has ended or was stopped.</summary>
    internal bool MoveTo(float time)
    {
        if (_state != State.Running) return false;
        if (_linked && !_link)
        {
            _state = State.Killed;
            return false;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        // Written out rather than clamped and switched: this runs for every tween every frame.
        float length = duration, t;
        if (time >= length)
        {
            t = 1f;
            elapsed = length;
        }
        else
        {
            t = time > 0f ? time / length : 0f;
            elapsed = time;
        }
        Apply(ease == Ease.OutQuad ? t * (2f - t) : EaseCurves.Evaluate(ease, t), elapsed);
        _onUpdate?.Invoke();
        if (_state != State.Running) return false; // stopped by its own callback
        if (t < 1f) return true;
        _state = State.Complete;
        _onComplete?.Invoke();
        return false;
    }

    /// <summary>Moves <paramref name="tween"/> to <paramref name="time"/>; a throw is logged and stops that tween alone.</summary>
    internal static bool Drive(Tween tween, float time)
    {
        try
        {
            return tween.MoveTo(time);
        }
        catch (Exception ex)
        {
            Fail(tween, ex);
            return false;
        }
    }

    /// <summary>Logs what <paramref name="tween"/> threw and stops it.</summary>
    internal static void Fail(Tween tween, Exception ex)
    {
        Debug.LogException(ex, tween._link);
        tween.Kill();
    }

    internal bool hasStarted => _started;

    internal static float CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentException($"A tween's duration must be a finite number of seconds, zero or more (got {duration}).", nameof(duration));
        return duration;
    }
}
