/*
 * Holds four bone indices paired by slot with four weights, and sends both operators and boxed
 * comparison through the typed Equals.
 */
namespace Engine;

/// <summary>The skinning of one vertex: up to four bones and their weights (weights sum to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;

    /// <summary>
    /// Slots are compared in order, so the same bones and weights in swapped slots are unequal.
    /// float.Equals, unlike ==, matches NaN with NaN.
    /// </summary>
    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);

    /// <summary>
    /// HashCode seeds itself per process, so this value must not be saved.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
