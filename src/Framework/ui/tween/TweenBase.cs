using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// The clock every effect tween runs on: a delay, then passes of <see cref="_duration"/> seconds shaped by
/// <see cref="_aniCurve"/>, repeated as <see cref="_style"/> says. Subclasses read the progress through
/// <see cref="CalcProcess"/> or override <see cref="Run"/>.
/// </summary>
/// <remarks>
/// The clock keeps <see cref="_startedTime"/> within 100 passes and reduces the run time to the last two
/// passes with a floating remainder, so a tiny duration never makes a frame loop. A duration of 0 or less
/// gives progress 1 on every step at or after the delay.
/// </remarks>
public class TweenBase : MonoBehaviour
{
    public PlayTypes _style = PlayTypes.Once;
    public AnimationCurve _aniCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    public float _duration = 1f;
    public float _delay;
    public bool _ignoreTimeScale;
    public List<EventDelegate?> onFinished = new();

    protected Transform? __OT;
    protected List<EventDelegate?>? _temp;
    public float _startedTime;
    public bool _pause = true;
    public float _percent;

    /// <summary>Seconds since the delay, reduced to the last two passes.</summary>
    public float _playtime => ReduceToTwoPasses(_startedTime - _delay);

    protected virtual void Awake() => __OT = transform;

    protected virtual void Start() => Play();

    /// <summary>The tween clock; see the type's remarks.</summary>
    protected virtual void Update()
    {
        if (_pause)
        {
            if (__OT!.hasChanged)
            {
                _startedTime = 0f;
                __OT.hasChanged = false;
            }
            return;
        }

        float frameTime = _ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        _startedTime += frameTime;
        float wrap = 100f * _duration;
        if (_duration > 0f && _startedTime > wrap) _startedTime %= wrap;
        if (_startedTime < _delay) return;

        float t = _startedTime - _delay;
        _percent = _duration > 0f ? ReduceToTwoPasses(t) / _duration : 1f;
        if (_percent >= 0f) Run(ReduceToTwoPasses(t), frameTime);

        switch (_style)
        {
            case PlayTypes.Once:
                if (_duration <= 0f || _percent > 1f)
                {
                    _pause = true;
                    if (onFinished.Count > 0) RunFinishCallbacks();
                }
                break;
            case PlayTypes.Loop:
                if (_percent > 1f) _percent -= 1f;
                break;
            case PlayTypes.PingPong:
                if (_duration > 0f)
                {
                    float r = ReduceToTwoPasses(t);
                    if (r > _duration) _percent = 2f - r / _duration;
                }
                break;
        }
    }

    /// <summary>Resumes the clock where it stood; activates the object when it is inactive in the hierarchy.</summary>
    public virtual void Play()
    {
        _pause = false;
        if (!gameObject.activeInHierarchy) gameObject.SetActive(true);
    }

    public virtual void Pause() => _pause = true;

    /// <summary>Rewinds the clock and pauses it.</summary>
    public virtual void Stop()
    {
        _startedTime = 0f;
        _pause = true;
    }

    /// <summary>Called on every step past the delay with the reduced run time and the frame time that was added.</summary>
    public virtual void Run(float runTime, float frameTime) { }

    /// <summary>The progress shaped by the curve.</summary>
    public float CalcProcess() => _aniCurve.Evaluate(_percent);

    /// <summary>The progress of the current pass, unshaped.</summary>
    public float CalcRealProcess() => _percent;

    /// <summary>
    /// Runs the finish callbacks on their own list, so that callbacks they add land in a fresh list ahead of the
    /// surviving old entries; one-shot entries drop out.
    /// </summary>
    private void RunFinishCallbacks()
    {
        _temp = onFinished;
        onFinished = new List<EventDelegate?>();
        EventDelegate.Execute(_temp);
        foreach (EventDelegate? entry in _temp)
            if (entry is not null) EventDelegate.Add(onFinished, entry, entry.oneShot);
        _temp.Clear();
    }

    /// <summary>Time reduced into (0, 2 passes] when it is beyond two passes, as repeated subtraction would.</summary>
    private float ReduceToTwoPasses(float t)
    {
        float span = 2f * _duration;
        if (_duration <= 0f || t <= span) return t;
        float r = t % span;
        return r == 0f ? span : r;
    }
}
