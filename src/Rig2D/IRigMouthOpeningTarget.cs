namespace Rig2D;

/// <summary>What <see cref="RigAutoMouthInput"/> writes its opening into: a mouth controller on the same object.</summary>
public interface IRigMouthOpeningTarget
{
    /// <summary>The opening, 0 (closed) to 1 (open).</summary>
    float MouthOpening { get; set; }
}
