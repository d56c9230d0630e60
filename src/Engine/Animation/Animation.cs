namespace Engine.Animation;

/// <summary>
/// The legacy player: plays one of its named clips on its object's hierarchy, without states or blending. A
/// clip that does not loop stops at its end; <see cref="isPlaying"/> turns false in the frame the clip passes
/// its end, and the last pose stays. It evaluates with the animators, once per frame after the per-frame steps.
/// </summary>
/// <remarks>
/// Clips are known by name: those of the saved list "clips" (and <see cref="clip"/>) by their own names, others
/// by the name given to <see cref="AddClip"/>. Inside the engine's namespace, name it
/// <c>Engine.Animation.Animation</c>.
/// </remarks>
public sealed class Animation : Behaviour
{
    [SerializeField] private List<AnimationClip?> clips = new();
    private readonly List<(string Name, AnimationClip Clip)> _added = new();
    private HashSet<string>? _warned;

    private PoseBuffer? _pose;

    /// <summary>The bound pose, or null before the first clip played.</summary>
    internal PoseBuffer? Pose => _pose;
    private List<ClipSampler>? _samplers;
    private ClipSampler? _playing;
    private float _time;

    /// <summary>The clip <see cref="Play()"/> plays; it also counts as one of the clips.</summary>
    [SerializeField]
    public AnimationClip? clip { get; set; }

    /// <summary>Whether the default clip starts when the component is enabled.</summary>
    [SerializeField]
    public bool playAutomatically { get; set; } = true;

    /// <summary>Whether a clip is playing.</summary>
    public bool isPlaying => _playing is not null;

    /// <summary>Whether the clip named <paramref name="name"/> is playing.</summary>
    public bool IsPlaying(string name) => _playing is not null && Find(name) is { } c && ReferenceEquals(c, _playing.Clip);

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/> (replacing a clip added under that name).</summary>
    /// <exception cref="ArgumentException">The clip has no length.</exception>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        clip.EnsurePlayable();
        _added.RemoveAll(e => e.Name == newName);
        _added.Add((newName, clip));
    }

    /// <summary>Removes the clip added or listed under <paramref name="name"/>; stops it when it plays.</summary>
    public void RemoveClip(string name)
    {
        if (Find(name) is { } c && _playing is not null && ReferenceEquals(_playing.Clip, c)) _playing = null;
        _added.RemoveAll(e => e.Name == name);
        clips.RemoveAll(x => x is not null && x && x.name == name);
    }

    /// <summary>The clip known by <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => Find(name);

    /// <summary>The number of clips known by name.</summary>
    public int GetClipCount()
    {
        var names = new HashSet<string>(_added.Select(e => e.Name));
        foreach (var c in clips) if (c is not null && c) names.Add(c.name);
        if (clip is { } d && d) names.Add(d.name);
        return names.Count;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is { } c && c ? Start(c) : Refuse("(the default clip)");

    /// <summary>Plays the clip known by <paramref name="animation"/> from its start; false (and a warning) when no clip has that name.</summary>
    public bool Play(string animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return Find(animation) is { } c ? Start(c) : Refuse(animation);
    }

    /// <summary>Stops playing; the pose stays.</summary>
    public void Stop() => _playing = null;

    private void OnEnable()
    {
        AnimationSystem.Add(this);
        if (playAutomatically && clip is { } c && c) Start(c);
    }

    private void OnDisable() => AnimationSystem.Remove(this);

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _warned = null;
        _pose = null;
        _samplers = null;
        _playing = null;
        _time = 0f;
    }

    internal void Evaluate(float deltaTime)
    {
        if (_playing is not { } sampler) return;
        AnimationClip c = sampler.Clip;
        _time += deltaTime;
        float t = _time;
        if (c.loop) t = Mathf.Repeat(t, c.length);
        else if (t >= c.length)
        {
            t = c.length;
            _playing = null;
        }
        sampler.Sample(t, 1f);
        _pose!.Apply();
    }

    private AnimationClip? Find(string name)
    {
        foreach (var (n, c) in _added) if (n == name && c) return c;
        foreach (var c in clips) if (c is not null && c && c.name == name) return c;
        return clip is { } d && d && d.name == name ? d : null;
    }

    private bool Start(AnimationClip c)
    {
        c.EnsurePlayable();
        _pose ??= new PoseBuffer();
        _samplers ??= new List<ClipSampler>();
        var sampler = _samplers.Find(s => ReferenceEquals(s.Clip, c));
        if (sampler is null)
        {
            sampler = ClipSampler.Bind(c, transform, _pose);
            _samplers.Add(sampler);
        }
        _playing = sampler;
        _time = 0f;
        return true;
    }

    private bool Refuse(string name)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name)) Debug.LogWarning($"Animation on '{this.name}': no clip '{name}' to play.", this);
        return false;
    }
}
