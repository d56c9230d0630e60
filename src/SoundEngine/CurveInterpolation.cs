namespace SoundEngine;

/// <summary>Fade curves of transitions; the values are those the callers pass through unchanged.</summary>
public enum CurveInterpolation
{
    Log3 = 0,
    Sine = 1,
    Log1 = 2,
    InvSCurve = 3,
    Linear = 4,
    SCurve = 5,
    Exp1 = 6,
    SineRecip = 7,
    Exp3 = 8,
    LastFadeCurve = 8,
    Constant = 9,
}

/// <summary>The shape of each <see cref="CurveInterpolation"/>: progress 0..1 of a fade to its share 0..1.</summary>
public static class FadeCurve
{
    /// <summary>
    /// How far a fade has gone at <paramref name="t"/> (0 start, 1 end): 0 at the start and 1 at the end for every
    /// curve; <see cref="CurveInterpolation.Constant"/> holds the start value until the end. Unknown values fade linearly.
    /// </summary>
    public static float Evaluate(CurveInterpolation curve, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        return curve switch
        {
            CurveInterpolation.Log3 => 1f - (1f - t) * (1f - t) * (1f - t),
            CurveInterpolation.Log1 => 1f - (1f - t) * (1f - t),
            CurveInterpolation.Exp1 => t * t,
            CurveInterpolation.Exp3 => t * t * t,
            CurveInterpolation.Sine => MathF.Sin(t * MathF.PI / 2f),
            CurveInterpolation.SineRecip => 1f - MathF.Cos(t * MathF.PI / 2f),
            CurveInterpolation.SCurve => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            CurveInterpolation.InvSCurve => t < 0.5f ? MathF.Sin(t * MathF.PI) / 2f : 1f - MathF.Sin((1f - t) * MathF.PI) / 2f,
            CurveInterpolation.Constant => 0f,
            _ => t,
        };
    }
}
