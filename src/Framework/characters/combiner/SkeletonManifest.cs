using Engine;

namespace Tovrell;

/// <summary>The transforms of a character's skeleton that stay in the scene when its hierarchy is optimised.</summary>
public class SkeletonManifest : DataAsset
{
    /// <summary>Transform paths below the character's root ("Hips/Spine/Hand") kept exposed by the optimisation.</summary>
    public string[] bpPaths = Array.Empty<string>();
}
