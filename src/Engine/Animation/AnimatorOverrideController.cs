namespace Engine.Animation;

/// <summary>
/// Plays the states of a base controller with some of its clips replaced. The indexer takes the name of an
/// original clip of the base: reading gives its replacement, else the original clip, else null; writing a
/// clip replaces it, writing null removes the replacement. Animators that play the controller pick up
/// changes at their next evaluation.
/// </summary>
/// <remarks>Stored as <c>{ "runtimeAnimatorController": { "$asset": ... }, "overrides": [ { "original": "wave", "clip": { "$asset": ... } } ] }</c>.</remarks>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private RuntimeAnimatorController? _base;
    [SerializeField] private List<ClipOverride> overrides = new();

    /// <summary>One replacement: the original clip's name and the clip played instead.</summary>
    [Serializable]
    public sealed class ClipOverride
    {
        public string original = "";
        public AnimationClip? clip;
    }

    public AnimatorOverrideController() { }

    /// <summary>An override of <paramref name="controller"/>.</summary>
    public AnimatorOverrideController(RuntimeAnimatorController controller) => runtimeAnimatorController = controller;

    /// <summary>The controller whose states are played; null until set.</summary>
    /// <exception cref="ArgumentException">The controller is this override or overrides it, directly or through others.</exception>
    [SerializeField]
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _base;
        set
        {
            for (var c = value; c is AnimatorOverrideController o; c = o._base)
                if (ReferenceEquals(o, this))
                    throw new ArgumentException($"The override controller '{name}' cannot play itself as its base controller.", nameof(value));
            _base = value;
            Changed();
        }
    }

    /// <summary>The number of replacements set.</summary>
    public int overridesCount => overrides.Count;

    /// <summary>The clip played in place of the base's clip named <paramref name="name"/>; see the class remarks.</summary>
    /// <exception cref="ArgumentException">Writing while the override has no base controller.</exception>
    public AnimationClip? this[string name]
    {
        get
        {
            if (name is null) return null;
            foreach (var o in overrides) if (o.original == name && o.clip is { } c && c) return c;
            return FindOriginal(name);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            RequireBase();
            overrides.RemoveAll(o => o.original == name);
            if (value is not null && value) overrides.Add(new ClipOverride { original = name, clip = value });
            Changed();
        }
    }

    /// <summary>The clip played in place of <paramref name="original"/>; see the string indexer.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => original is null ? null : this[original.name];
        set { ArgumentNullException.ThrowIfNull(original); this[original.name] = value; }
    }

    internal override AnimatorController Definition
    {
        get
        {
            RequireBase();
            return _base!.Definition;
        }
    }

    internal override bool HasDefinition => _base is { } b && b && b.HasDefinition;

    internal override int Version => base.Version + (_base is { } b && b ? b.Version : 0);

    // Replacements are keyed by the clips of the controller at the bottom of the chain, so an override of an
    // override names the same originals as the first.
    internal override AnimationClip? ClipOf(AnimatorState state)
    {
        if (_base is not { } b || !b) return null;
        if (state.clip is { } original && original)
            foreach (var o in overrides) if (o.original == original.name && o.clip is { } c && c) return c;
        return b.ClipOf(state);
    }

    private AnimationClip? FindOriginal(string name)
    {
        if (_base is not { } b || !b) return null;
        foreach (var state in b.Definition.states)
            if (state.clip is { } clip && clip && clip.name == name) return clip;
        return null;
    }

    private void RequireBase()
    {
        if (_base is null || !_base)
            throw new ArgumentException($"The override controller '{name}' has no base controller to override.", "controller");
    }
}
