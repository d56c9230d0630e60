namespace Engine.UI;

/// <summary>Scale factors of the canvas scaler's modes.</summary>
public static class CanvasScalerMath
{
    /// <summary>
    /// Scale for a screen against a reference resolution: width and height ratios blended in log space by
    /// <paramref name="match"/> (0 width only, 1 height only), so that halving one and doubling the other at
    /// 0.5 gives 1.
    /// </summary>
    public static float MatchWidthOrHeight(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f) return 1f;
        float logW = MathF.Log2(screen.x / reference.x);
        float logH = MathF.Log2(screen.y / reference.y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    /// <summary>Scale that shows the whole reference area (the smaller ratio).</summary>
    public static float Expand(Vector2 screen, Vector2 reference) =>
        MathF.Min(screen.x / reference.x, screen.y / reference.y);

    /// <summary>Scale that fills the screen with the reference area (the larger ratio).</summary>
    public static float Shrink(Vector2 screen, Vector2 reference) =>
        MathF.Max(screen.x / reference.x, screen.y / reference.y);
}
