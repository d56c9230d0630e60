namespace Labrin;

/// <summary>What a recognised vowel drives.</summary>
public enum ETargetType
{
    /// <summary>Six blend-shape weights of a skinned mesh renderer.</summary>
    BlendShape = 0,
    /// <summary>Two parameters of a 2D character rig.</summary>
    Live2D = 1,
    /// <summary>The mouth animator's vowel states.</summary>
    BoneAni = 2,
}
