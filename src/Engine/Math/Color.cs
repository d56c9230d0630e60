/*
 * Holds a colour as four floats, with channel-wise arithmetic and conversions between gamma and
 * linear values, RGB and HSV, and Vector4. Channels are not clamped, so sums, scaling and
 * unclamped blends can leave 0..1. Alpha takes part in the operators and blends, passes unchanged
 * through linear and gamma, and is lost on the way through HSV, which returns opaque colours.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with float channels, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Green is 235/255 and blue 4/255, so this differs from new Color(1, 1, 0).
    /// </summary>
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index.") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    /// <summary>
    /// Leaves alpha out, which RGBToHSV relies on for its value.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);
    public readonly Color linear => new(GammaToLinear(r), GammaToLinear(g), GammaToLinear(b), a);
    public readonly Color gamma => new(LinearToGamma(r), LinearToGamma(g), LinearToGamma(b), a);

    /// <summary>
    /// The sRGB curve: a straight line near black and a power above it, so 0.5 becomes about 0.214.
    /// Negative input takes the straight branch and never reaches Pow.
    /// </summary>
    private static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The inverse of GammaToLinear; its threshold is the other one carried over, 0.04045 / 12.92 ≈
    /// 0.0031308.
    /// </summary>
    private static float LinearToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// All results are fractions, with hue as a part of a full turn. For (1, 0, 0.5), max is 1 and
    /// d is 1, so h is -0.5, then -0.083 after the division by 6, and wraps to about 0.917.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float H, out float S, out float V)
    {
        float max = rgb.maxColorComponent, min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float d = max - min;
        V = max;
        // Black has no saturation; the test avoids dividing by zero.
        S = max > 0f ? d / max : 0f;
        // A grey has no hue, so 0 is reported and the divisions by d are skipped.
        if (d <= 0f) { H = 0f; return; }
        float h;
        // The largest channel picks the sector: red around 0, green around 2, blue around 4. Exact
        // comparison works because max is a copy of one of the channels. On a tie red goes first:
        // yellow (1, 1, 0) gives h = 1, a hue of 1/6.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d;
        else if (max == rgb.g) h = 2f + (rgb.b - rgb.r) / d;
        else h = 4f + (rgb.r - rgb.g) / d;
        h /= 6f;
        if (h < 0f) h += 1f;
        H = h;
    }

    public static Color HSVToRGB(float H, float S, float V)
    {
        // Without saturation the hue does not matter and the result is a grey.
        if (S <= 0f) return new Color(V, V, V, 1f);
        // Wraps the hue, so 1 gives the same red as 0 and -0.25 acts as 0.75.
        float h = Mathf.Repeat(H, 1f) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        // p is the lowest channel, q falls and t rises across the sector. For H 0.25, S 1 and V 1,
        // h is 1.5, so i is 1, f is 0.5 and the result is (0.5, 1, 0).
        float p = V * (1f - S), q = V * (1f - S * f), t = V * (1f - S * (1f - f));
        // Repeat can return exactly 1 for a tiny negative hue, which makes i 6; the remainder
        // brings it back to sector 0.
        return (i % 6) switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled as well: white * 0.5 has alpha 0.5.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.r / k, a.g / k, a.b / k, a.a / k);
    /// <summary>
    /// Uses Vector4's own comparison, whereas Equals compares floats with float.Equals, under which
    /// NaN equals NaN.
    /// </summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system.
    /// </summary>
    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
