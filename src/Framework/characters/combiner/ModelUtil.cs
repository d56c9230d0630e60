using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// The engine's skeleton-hierarchy optimisation for characters: the bone objects leave the scene while the
/// animator and the skinned renderers go on driving them; the transforms a <see cref="SkeletonManifest"/>
/// names stay exposed under the root.
/// </summary>
public static class ModelUtil
{
    /// <summary>Optimises the hierarchy under <paramref name="go"/>, keeping exposed the transforms of <paramref name="manifest"/>'s <see cref="SkeletonManifest.bpPaths"/>.</summary>
    /// <exception cref="ArgumentNullException">The object or the manifest is missing.</exception>
    public static void OptimizeTransformHierarchy(GameObject go, SkeletonManifest manifest)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go));
        if (manifest is null || !manifest) throw new ArgumentNullException(nameof(manifest));
        AnimatorUtility.OptimizeTransformHierarchy(go, manifest.bpPaths);
    }

    /// <summary>Rebuilds the bone objects of an optimised <paramref name="go"/> at its current pose.</summary>
    /// <exception cref="ArgumentNullException">The object is missing.</exception>
    public static void DeoptimizeTransformHierarchy(GameObject go)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go));
        AnimatorUtility.DeoptimizeTransformHierarchy(go);
    }
}
