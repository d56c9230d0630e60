using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Restarts, pauses, resumes and ends a whole effect: its tweens, particle systems, trails and animators.
/// Enabling the object after start stops and replays every tween; after <see cref="duration"/> seconds
/// (never when negative) the object is hidden or destroyed.
/// </summary>
public class TweenReset : MonoBehaviour
{
    public enum ENDACTION { DESTORY = 0, HIDE = 1 }

    public ENDACTION endAction = ENDACTION.HIDE;
    public float duration = -1f;
    public float _timer;
    public bool _isStarted;
    public bool _isPause;
    public TweenBase[] effects = [];
    public ParticleSystem[] particleSystems = [];
    public TrailRenderer[] trailRenderers = [];
    public Animator[] animators = [];
    public Dictionary<TrailRenderer, float>? _trailRenderersTime;

    protected virtual void Start()
    {
        _isStarted = true;
        _trailRenderersTime = new Dictionary<TrailRenderer, float>();
    }

    protected virtual void OnEnable()
    {
        if (!_isStarted) return;
        foreach (TweenBase effect in effects)
        {
            effect.Stop();
            if (!effect.gameObject.activeSelf) effect.gameObject.SetActive(true);
        }
        foreach (TrailRenderer trail in trailRenderers) trail.Clear();
        if (_isPause) Resume();
    }

    protected virtual void OnDisable()
    {
        _isPause = true;
        _timer = 0f;
    }

    protected virtual void Update()
    {
        if (_isPause) return;
        _timer += Time.deltaTime;
        if (duration >= 0f && _timer >= duration)
        {
            if (endAction == ENDACTION.HIDE) gameObject.SetActive(false);
            else Destroy(gameObject);
            _isPause = true;
            _timer = 0f;
        }
    }

    /// <summary>Freezes every part: tweens pause, trails stop fading, particles and animators stand still.</summary>
    public void Pause()
    {
        if (_isPause || !enabled) return;
        _isPause = true;
        foreach (TweenBase effect in effects) effect.Pause();
        foreach (TrailRenderer trail in trailRenderers)
        {
            _trailRenderersTime![trail] = trail.time;
            trail.time = float.MaxValue;
        }
        foreach (ParticleSystem particles in particleSystems) particles.Pause(false);
        foreach (Animator animator in animators) animator.speed = 0f;
    }

    /// <summary>Lets every part run on from where <see cref="Pause"/> froze it.</summary>
    public void Resume()
    {
        if (!_isPause || !enabled) return;
        _isPause = false;
        foreach (TweenBase effect in effects) effect.Play();
        foreach (ParticleSystem particles in particleSystems) particles.Play(false);
        if (_trailRenderersTime is { Count: > 0 })
            foreach (TrailRenderer trail in trailRenderers)
                if (_trailRenderersTime.TryGetValue(trail, out float time)) trail.time = time;
        foreach (Animator animator in animators) animator.speed = 1f;
    }
}
