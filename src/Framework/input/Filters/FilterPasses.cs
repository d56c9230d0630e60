using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using V4 = System.Numerics.Vector4;

namespace Tovrell;

/// <summary>
/// What the filter shaders compute, pass by pass. Every pass reads its material once, then shades the
/// destination's rows in bands; taps are placed in the source's pixel units, so a source of the destination's size
/// with whole-pixel offsets reads pixels straight, without blending.
/// </summary>
internal static partial class FilterPasses
{
    private const int BilateralTaps = 9;

    private static readonly V4 s_luma = new(0.2125f, 0.7154f, 0.0721f, 0f);

    // The bilateral filter's spatial weights by tap, centre heaviest.
    [InlineArray(BilateralTaps)]
    private struct NineFloats { private float _first; }

    /// <summary>Where the centre of a destination pixel lies in a source, in source pixel units.</summary>
    private readonly struct Mapping(int sourceWidth, int sourceHeight, int destWidth, int destHeight)
    {
        private readonly float _sx = (float)sourceWidth / destWidth, _sy = (float)sourceHeight / destHeight;
        public float X(int x) => (x + 0.5f) * _sx - 0.5f;
        public float Y(int y) => (y + 0.5f) * _sy - 0.5f;

        public static Mapping Of(FilterPicture source, RenderTexture dest) => new(source.Width, source.Height, dest.width, dest.height);
    }

    /// <summary>The destination's pixels, written row by row.</summary>
    private readonly struct Target(RenderTexture dest)
    {
        public readonly Memory<Color32> Pixels = dest.GetPixelMemory();
        public readonly int Width = dest.width;
    }

    // An offset in texture coordinates as source pixels, snapped when it is a whole number of pixels within rounding.
    private static float ToPixels(float uv, int size)
    {
        float p = uv * size;
        float r = MathF.Round(p);
        return MathF.Abs(p - r) < 1e-3f ? r : p;
    }

    private static float Entry(ReadOnlySpan<float> values, int index) => index < values.Length ? values[index] : 0f;

    private readonly struct BilateralJob
    {
        public readonly FilterPicture Source;
        public readonly Mapping Map;
        public readonly Target To;
        public readonly NineFloats Dx, Dy;
        public readonly float Factor;

        public BilateralJob(Material material, FilterPicture source, RenderTexture dest)
        {
            Source = source;
            Map = Mapping.Of(source, dest);
            To = new Target(dest);
            ReadOnlySpan<float> u = material.GetFloatArrayData("_BlurCoordinatesU"), v = material.GetFloatArrayData("_BlurCoordinatesV");
            for (int i = 0; i < BilateralTaps; i++)
            {
                Dx[i] = ToPixels(Entry(u, i), source.Width);
                Dy[i] = ToPixels(Entry(v, i), source.Height);
            }
            Factor = material.GetFloat("_DistanceNormalizationFactor");
        }
    }

    /// <summary>Nine taps along one direction, each weighted by a Gaussian of its place and by exp(−(colour distance × factor)²).</summary>
    public static void Bilateral(Material material, Texture source, RenderTexture dest)
    {
        var job = new BilateralJob(material, new FilterPicture(source), dest);
        ImageRows.For(dest.width, dest.height, job, static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int w = s.Source.Width, h = s.Source.Height;
            Span<float> place = stackalloc float[BilateralTaps];
            for (int i = 0; i < BilateralTaps; i++) place[i] = MathF.Exp(-(i - 4) * (i - 4) / 8f);
            for (int y = y0; y < y1; y++)
            {
                float fy = s.Map.Y(y);
                for (int x = 0; x < s.To.Width; x++)
                {
                    float fx = s.Map.X(x);
                    V4 centre = FilterPicture.Between(src, w, h, fx, fy);
                    V4 sum = V4.Zero;
                    float total = 0f;
                    for (int i = 0; i < BilateralTaps; i++)
                    {
                        V4 tap = s.Dx[i] == 0f && s.Dy[i] == 0f ? centre : FilterPicture.Between(src, w, h, fx + s.Dx[i], fy + s.Dy[i]);
                        V4 d = tap - centre;
                        float distance = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z) * s.Factor;
                        float weight = place[i] * MathF.Exp(-distance * distance);
                        sum += tap * weight;
                        total += weight;
                    }
                    to[y * s.To.Width + x] = FilterPicture.Pack(sum / total);
                }
            }
        });
    }

    private readonly record struct PlainJob(FilterPicture Source, Mapping Map, Target To);

    /// <summary>Canny pass 0: the luminance as grey.</summary>
    public static void Grayscale(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        ImageRows.For(dest.width, dest.height, new PlainJob(picture, Mapping.Of(picture, dest), new Target(dest)), static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < s.To.Width; x++)
                {
                    float l = V4.Dot(FilterPicture.Between(src, s.Source.Width, s.Source.Height, s.Map.X(x), s.Map.Y(y)), s_luma);
                    to[y * s.To.Width + x] = FilterPicture.Pack(new V4(l, l, l, 1f));
                }
        });
    }

    private readonly record struct BlurJob(FilterPicture Source, Mapping Map, Target To, FilterPicture Buffer, Mapping BufferMap, bool First,
        float X1, float Y1, float X2, float Y2, float PairWeight, float CentreWeight);

    /// <summary>
    /// Canny pass 1, one step of the Gaussian blur: step "_Index" adds its pair of taps (each placed between two
    /// pixels, so one bilinear read stands for both) to what the earlier steps wrote into "_BufferTex"; step 0
    /// starts from the centre tap instead.
    /// </summary>
    public static void BlurStep(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        int j = material.GetInt("_Index");
        ReadOnlySpan<float> u = material.GetFloatArrayData("_BlurCoordinatesU"), v = material.GetFloatArrayData("_BlurCoordinatesV");
        ReadOnlySpan<float> w = material.GetFloatArrayData("_StandardGaussianWeights");
        bool first = j == 0;
        var buffer = first ? picture : new FilterPicture(material.GetTexture("_BufferTex"));
        var job = new BlurJob(picture, Mapping.Of(picture, dest), new Target(dest), buffer, Mapping.Of(buffer, dest), first,
            ToPixels(Entry(u, 2 * j + 1), picture.Width), ToPixels(Entry(v, 2 * j + 1), picture.Height),
            ToPixels(Entry(u, 2 * j + 2), picture.Width), ToPixels(Entry(v, 2 * j + 2), picture.Height),
            Entry(w, 2 * j + 1) + Entry(w, 2 * j + 2), first ? Entry(w, 0) : 0f);
        ImageRows.For(dest.width, dest.height, job, static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span, earlier = s.Buffer.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int sw = s.Source.Width, sh = s.Source.Height;
            for (int y = y0; y < y1; y++)
            {
                float fy = s.Map.Y(y);
                for (int x = 0; x < s.To.Width; x++)
                {
                    float fx = s.Map.X(x);
                    V4 sum = s.First
                        ? FilterPicture.Between(src, sw, sh, fx, fy) * s.CentreWeight
                        : FilterPicture.Between(earlier, s.Buffer.Width, s.Buffer.Height, s.BufferMap.X(x), s.BufferMap.Y(y));
                    sum += (FilterPicture.Between(src, sw, sh, fx + s.X1, fy + s.Y1) + FilterPicture.Between(src, sw, sh, fx + s.X2, fy + s.Y2)) * s.PairWeight;
                    sum.W = 1f;
                    to[y * s.To.Width + x] = FilterPicture.Pack(sum);
                }
            }
        });
    }
}
