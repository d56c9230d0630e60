/*
 * Mutable value compared by content: the operators and the object overload all go through the
 * typed Equals, and the hash combines the same three numbers.
 */
namespace Engine;

/// <summary>A screen size in pixels with its refresh rate.</summary>
public struct Resolution : IEquatable<Resolution>
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }

    /// <summary>
    /// The rate counts too: 1280 x 720 at 60 differs from 1280 x 720 at 75.
    /// </summary>
    public readonly bool Equals(Resolution other) => width == other.width && height == other.height && refreshRate == other.refreshRate;
    public override readonly bool Equals(object? obj) => obj is Resolution r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(width, height, refreshRate);
    public override readonly string ToString() => $"{width} x {height} @ {refreshRate}Hz";
    public static bool operator ==(Resolution a, Resolution b) => a.Equals(b);
    public static bool operator !=(Resolution a, Resolution b) => !a.Equals(b);
}
