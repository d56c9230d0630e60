namespace Engine.Animation;

/// <summary>
/// The skeleton description an <see cref="Animator"/> carries: a named asset that characters share between
/// their animators. Poses are played by child path, so nothing is retargeted through it and it moves no root.
/// </summary>
public sealed class Avatar : DataAsset
{
    /// <summary>Always true: there is nothing in it that could be broken.</summary>
    public bool isValid => true;

    /// <summary>Always false: no humanoid mapping is kept.</summary>
    public bool isHuman => false;
}
