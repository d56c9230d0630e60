namespace Engine.Animation;

/// <summary>How a <see cref="Gradient"/> goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the keys on either side.</summary>
    Blend = 0,

    /// <summary>The value of the first key at or after the time, no blending.</summary>
    Fixed = 1,
}
