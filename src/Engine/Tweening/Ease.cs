namespace Engine;

/// <summary>How a tween's progress (0 to 1 in time) maps to the share of the way it has moved.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,
    /// <summary>Starts slow, speeds up (t²).</summary>
    InQuad,
    /// <summary>Starts fast, slows down to the end; the default.</summary>
    OutQuad,
    /// <summary>Slow at both ends.</summary>
    InOutQuad,
}

internal static class EaseCurves
{
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) * 0.5f,
        _ => t,
    };
}
