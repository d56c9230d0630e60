using Engine.Animation;

namespace Engine;

public partial class Transform
{
    /// <summary>The bones kept in place of this root's hierarchy while it is optimised; null otherwise.</summary>
    internal OptimizedSkeleton? Skeleton { get; set; }

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // A copy of an optimised root gets bones of its own, followed by its own copies of the followers.
        var original = (Transform)source;
        Skeleton = original.Skeleton is { IsLive: true } s ? s.CloneFor(original, this) : null;
    }
}
