namespace Tovrell;

/// <summary>
/// One body sphere of a role motor, at <see cref="Offset"/> above the moved node. A motor needs exactly one
/// feet sphere and one head sphere among its spheres.
/// </summary>
public sealed class CollisionSphere
{
    public CollisionSphere() { }

    public CollisionSphere(float offset, bool isFeet, bool isHead)
    {
        Offset = offset;
        IsFeet = isFeet;
        IsHead = isHead;
    }

    /// <summary>Height of the sphere centre above the moved node's position.</summary>
    public float Offset { get; set; }

    /// <summary>The feet sphere ignores contacts below it while the role stands.</summary>
    public bool IsFeet { get; set; }

    /// <summary>The head sphere ends a rising jump when it bumps into something above.</summary>
    public bool IsHead { get; set; }
}
