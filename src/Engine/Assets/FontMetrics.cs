namespace Engine;

/// <summary>Vertical metrics of a font at one pixel size, in pixels (descent is negative, below the baseline).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
