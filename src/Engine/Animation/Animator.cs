namespace Engine.Animation;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object's hierarchy: one layer of states, each playing a
/// clip, moved between by transitions on parameters and exit times, by <see cref="Play"/> and by cross-fades.
/// It evaluates once per frame after the per-frame steps, so late-frame steps see the pose; unanimated
/// properties keep their values.
/// </summary>
/// <remarks>
/// Layer -1 and layer 0 both name the one layer. Assigning a controller resets the parameters to its defaults
/// and enters its default state; the clips are bound to the hierarchy at the next evaluation (paths that do not
/// exist are skipped; <see cref="Rebind"/> binds again after the hierarchy changed). Unknown parameters,
/// states, layers and parameter type mismatches are warned about once per animator and name.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private RuntimeAnimatorController? _controller;
    private float _speed = 1f;
    private HashSet<string>? _warned;

    /// <summary>The controller played; null stops writing the pose (the last one stays).</summary>
    /// <exception cref="ArgumentException">An override controller without base controller, or a clip without length.</exception>
    [SerializeField]
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (value is not null && !value) value = null;
            var compiled = value is null ? null : CompiledController.Compile(value, this);
            _controller = value;
            Install(compiled, keepState: false);
        }
    }

    /// <summary>The avatar shared by the character's animators; poses do not depend on it.</summary>
    [SerializeField]
    public Avatar? avatar { get; set; }

    /// <summary>Factor on the animator's clock: 0 freezes states, transitions and the pose.</summary>
    [SerializeField]
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>False while its object's hierarchy is optimised (<see cref="AnimatorUtility"/>): its bones are not scene objects then.</summary>
    public bool hasTransformHierarchy => transform.Skeleton is null;

    /// <summary>The bound pose, or null before the first evaluation.</summary>
    internal PoseBuffer? Pose => _pose;

    /// <summary>1 while a controller is set, else 0.</summary>
    public int layerCount => _compiled is null ? 0 : 1;

    /// <summary>The id animators use for a state or parameter name.</summary>
    public static int StringToHash(string name) => AnimatorController.StringToHash(name);

    /// <summary>Binds the clips to the hierarchy again, taking the properties' current values as their rest values.</summary>
    public void Rebind() => _bindPending = _compiled is not null;

    private void OnEnable() => AnimationSystem.Add(this);

    private void OnDisable() => AnimationSystem.Remove(this);

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // Runtime state belongs to one animator: the copy compiles its own and starts from the default state.
        _warned = null;
        _compiled = null;
        _pose = null;
        _samplers = null;
        if (_controller is { } c && c) Install(CompiledController.Compile(c, this), keepState: false);
    }

    /// <summary>Warns once per animator and key.</summary>
    internal void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Debug.LogWarning($"Animator on '{name}': {message}", this);
    }

    private bool CheckLayer(int layer)
    {
        if (layer is -1 or 0) return true;
        WarnOnce("layer:" + layer, $"there is no layer {layer}; the only layer is 0 (or -1).");
        return false;
    }
}
