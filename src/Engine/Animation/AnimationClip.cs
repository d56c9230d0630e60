namespace Engine.Animation;

/// <summary>
/// A recorded motion: float curves bound by a child path (relative to the object that plays the clip; "" is
/// that object) and a property, over <see cref="length"/> seconds. Transform properties are
/// "localPosition.x|y|z", "localRotation.x|y|z|w" (renormalised when applied) and "localScale.x|y|z"; a
/// <see cref="SkinnedMeshRenderer"/> property is "blendShape." followed by the blend shape's name.
/// </summary>
/// <remarks>
/// A path or blend shape the playing hierarchy lacks is skipped when the clip is bound. A clip needs a
/// positive length before anything plays it. Curves are shared with whoever set them, not copied.
/// </remarks>
public sealed class AnimationClip : Object
{
    private readonly List<AnimationClipCurve> _curves = new();
    private float _length;

    /// <summary>Length in seconds; 0 until set.</summary>
    /// <exception cref="ArgumentException">The value is not a finite number above 0.</exception>
    public float length
    {
        get => _length;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentException($"The animation clip '{name}' needs a length above 0 seconds; {value} was given.", nameof(length));
            _length = value;
        }
    }

    /// <summary>Whether players run the clip again from its start when it ends.</summary>
    public bool loop { get; set; }

    /// <summary>Whether the clip's time wraps (looping) or holds its end (played once).</summary>
    public WrapMode wrapMode
    {
        get => loop ? WrapMode.Loop : WrapMode.Once;
        set => loop = value is WrapMode.Loop or WrapMode.PingPong;
    }

    /// <summary>The curves of the clip in the order they were set.</summary>
    public IReadOnlyList<AnimationClipCurve> curves => _curves;

    /// <summary>
    /// Binds <paramref name="curve"/> to a property of the object at <paramref name="relativePath"/>, replacing
    /// an earlier curve of the same binding; a null curve removes it.
    /// </summary>
    /// <exception cref="ArgumentException">The type is neither <see cref="Transform"/> nor <see cref="SkinnedMeshRenderer"/>, or the property is not one of the type's animatable properties.</exception>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(propertyName);
        var binding = AnimationClipCurve.Parse(relativePath, type, propertyName, name);
        int at = _curves.FindIndex(c => c.SameBinding(binding));
        if (curve is null)
        {
            if (at >= 0) _curves.RemoveAt(at);
            return;
        }
        binding = binding with { curve = curve };
        if (at >= 0) _curves[at] = binding;
        else _curves.Add(binding);
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves() => _curves.Clear();

    /// <summary>Throws when the clip cannot be played.</summary>
    /// <exception cref="ArgumentException">The clip has no length.</exception>
    internal void EnsurePlayable()
    {
        if (_length <= 0f) throw new ArgumentException($"The animation clip '{name}' has no length; give it one above 0 seconds before playing it.", "clip");
    }
}
