namespace Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> runs: an <see cref="AnimatorController"/> with its own states, or an
/// <see cref="AnimatorOverrideController"/> that plays another controller with some clips replaced.
/// </summary>
public abstract class RuntimeAnimatorController : DataAsset
{
    private int _ownVersion;

    /// <summary>Every clip the controller's states play, each once, in state order (none for an override without base).</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            if (!HasDefinition) return list.ToArray();
            foreach (var state in Definition.states)
                if (ClipOf(state) is { } clip && !list.Contains(clip)) list.Add(clip);
            return list.ToArray();
        }
    }

    /// <summary>The controller whose parameters, states and transitions run.</summary>
    /// <exception cref="ArgumentException">An override controller has no base controller.</exception>
    internal abstract AnimatorController Definition { get; }

    /// <summary>Whether <see cref="Definition"/> can be read.</summary>
    internal virtual bool HasDefinition => true;

    /// <summary>The clip a state plays under this controller (after overrides), or null for an empty state.</summary>
    internal abstract AnimationClip? ClipOf(AnimatorState state);

    /// <summary>Changes whenever what the controller plays changes, so animators bind again.</summary>
    internal virtual int Version => _ownVersion;

    /// <summary>Tells the animators that play this controller to bind it again.</summary>
    protected void Changed() => _ownVersion++;
}
