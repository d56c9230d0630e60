namespace Engine;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>A cone from a point (drawn as a point light here).</summary>
    Spot = 0,
    /// <summary>Parallel light along the object's forward axis, everywhere.</summary>
    Directional = 1,
    /// <summary>Light from a point, fading to nothing at its range.</summary>
    Point = 2,
}
