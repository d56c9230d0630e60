/*
 * Turns a grey picture into a black and white edge map in three passes that must run in order:
 * Sobel, Suppression, WeakPixels. They share no fields; each hands its result on through the
 * colour channels of its destination, so the encoding written by one pass has to match the
 * decoding in the next. Neighbours builds the same job for all three, and the row lambdas read
 * everything from it.
 */
using Engine;
using Engine.Rendering;
using V4 = System.Numerics.Vector4;

namespace Tovrell;

internal static partial class FilterPasses
{
    // Edge strengths the suppression writes: a strong edge, a weak one (kept only beside a strong one).
    private const float Strong = 1f, Weak = 0.5f;

    private readonly record struct NeighbourJob(FilterPicture Source, Mapping Map, Target To, float StepX, float StepY, float Upper, float Lower);

    /// <summary>
    /// Converts the texel steps from texture coordinates to pixels of the source, not the
    /// destination: 1/256 on a picture 256 wide becomes exactly 1, so same-size passes read whole
    /// pixels. Only Suppression uses the two thresholds.
    /// </summary>
    private static NeighbourJob Neighbours(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        return new NeighbourJob(picture, Mapping.Of(picture, dest), new Target(dest),
            ToPixels(material.GetFloat("_TexelWidth"), picture.Width), ToPixels(material.GetFloat("_TexelHeight"), picture.Height),
            material.GetFloat("_UpperThreshold"), material.GetFloat("_LowerThreshold"));
    }

    /// <summary>
    /// Canny pass 2: the Sobel gradient of the grey picture, one texel ("_TexelWidth", "_TexelHeight") apart. Red is
    /// the gradient's length, green and blue its direction rounded to one of eight (−1, 0, 1 mapped to 0, ½, 1).
    /// </summary>
    public static void Sobel(Material material, Texture source, RenderTexture dest) =>
        ImageRows.For(dest.width, dest.height, Neighbours(material, source, dest), static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int w = s.Source.Width, h = s.Source.Height;
            float dx = s.StepX, dy = s.StepY;
            for (int y = y0; y < y1; y++)
            {
                float fy = s.Map.Y(y);
                for (int x = 0; x < s.To.Width; x++)
                {
                    float fx = s.Map.X(x);
                    float bl = FilterPicture.Between(src, w, h, fx - dx, fy - dy).X, b = FilterPicture.Between(src, w, h, fx, fy - dy).X;
                    float br = FilterPicture.Between(src, w, h, fx + dx, fy - dy).X, l = FilterPicture.Between(src, w, h, fx - dx, fy).X;
                    float r = FilterPicture.Between(src, w, h, fx + dx, fy).X, tl = FilterPicture.Between(src, w, h, fx - dx, fy + dy).X;
                    float t = FilterPicture.Between(src, w, h, fx, fy + dy).X, tr = FilterPicture.Between(src, w, h, fx + dx, fy + dy).X;
                    // Positive gx means brighter to the right, positive gy brighter upward, as y
                    // grows from the bottom. Beyond the border the edge pixel repeats, so the
                    // border itself adds no gradient.
                    float gx = tr + 2f * r + br - tl - 2f * l - bl;
                    float gy = tl + 2f * t + tr - bl - 2f * b - br;
                    // A straight vertical step of 0.25 in grey already gives gx = 4 × 0.25 = 1.
                    // Pack clamps longer gradients to 1, so stronger edges look equal to the next
                    // pass.
                    float length = MathF.Sqrt(gx * gx + gy * gy);
                    float ux = 0f, uy = 0f;
                    // Flat areas have no direction, and dividing by a zero length would give NaN;
                    // both components stay 0 there.
                    if (length > 1e-6f)
                    {
                        // sin 22.5° away from an axis counts as diagonal
                        ux = MathF.Sign(gx) * MathF.Floor(MathF.Abs(gx / length) + 0.617316f);
                        // A unit gradient of (0.95, 0.31) gives floor(1.57) = 1 and floor(0.93) =
                        // 0, so horizontal; (0.9, 0.44) gives 1 and 1, so diagonal.
                        uy = MathF.Sign(gy) * MathF.Floor(MathF.Abs(gy / length) + 0.617316f);
                    }
                    to[y * s.To.Width + x] = FilterPicture.Pack(new V4(length, (ux + 1f) * 0.5f, (uy + 1f) * 0.5f, 1f));
                }
            }
        });

    /// <summary>
    /// Canny pass 3: keeps a gradient only where it is the largest of its two neighbours along its direction, as a
    /// strong edge from "_UpperThreshold" up, a weak one from "_LowerThreshold" up.
    /// </summary>
    public static void Suppression(Material material, Texture source, RenderTexture dest) =>
        ImageRows.For(dest.width, dest.height, Neighbours(material, source, dest), static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int w = s.Source.Width, h = s.Source.Height;
            for (int y = y0; y < y1; y++)
            {
                float fy = s.Map.Y(y);
                for (int x = 0; x < s.To.Width; x++)
                {
                    float fx = s.Map.X(x);
                    V4 here = FilterPicture.Between(src, w, h, fx, fy);
                    // Undoes the direction encoding of Sobel. Rounding is needed because 0 was
                    // stored as byte 128, which decodes to about 0.004 and would otherwise shift
                    // the reads off the pixel centres.
                    float ox = MathF.Round(here.Y * 2f - 1f) * s.StepX, oy = MathF.Round(here.Z * 2f - 1f) * s.StepY;
                    float ahead = FilterPicture.Between(src, w, h, fx + ox, fy + oy).X, behind = FilterPicture.Between(src, w, h, fx - ox, fy - oy).X;
                    float m = here.X;
                    // Only a strictly larger neighbour suppresses, so two equal pixels side by
                    // side both survive. With Upper 0.6 and Lower 0.2, a surviving 0.7 becomes 1,
                    // 0.3 becomes 0.5 and 0.1 becomes 0. A pixel without direction compares with
                    // itself, leaving the decision to the thresholds.
                    float edge = m < ahead || m < behind ? 0f : m >= s.Upper ? Strong : m >= s.Lower ? Weak : 0f;
                    to[y * s.To.Width + x] = FilterPicture.Pack(new V4(edge, edge, edge, 1f));
                }
            }
        });

    /// <summary>Canny pass 4: strong edges stay, weak ones stay when one of their eight neighbours is strong.</summary>
    public static void WeakPixels(Material material, Texture source, RenderTexture dest) =>
        ImageRows.For(dest.width, dest.height, Neighbours(material, source, dest), static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int w = s.Source.Width, h = s.Source.Height;
            // The limits, 0.75 and 0.25, lie midway between the written levels, because a weak 0.5
            // comes back from its byte as about 0.502 and an exact comparison would miss it.
            const float strong = (Strong + Weak) / 2f, weak = Weak / 2f;
            for (int y = y0; y < y1; y++)
            {
                float fy = s.Map.Y(y);
                for (int x = 0; x < s.To.Width; x++)
                {
                    float fx = s.Map.X(x);
                    float m = FilterPicture.Between(src, w, h, fx, fy).X;
                    float edge = m >= strong ? 1f : 0f;
                    // Neighbours are judged by the source, not by this pass's output, so a weak
                    // pixel raised here does not raise the next weak one, and the order of rows
                    // does not matter.
                    if (edge == 0f && m >= weak)
                        for (int j = -1; j <= 1 && edge == 0f; j++)
                            for (int i = -1; i <= 1; i++)
                                if ((i | j) != 0 && FilterPicture.Between(src, w, h, fx + i * s.StepX, fy + j * s.StepY).X >= strong)
                                {
                                    // The break leaves only the inner loop; the outer one stops
                                    // because edge is no longer 0.
                                    edge = 1f;
                                    break;
                                }
                    to[y * s.To.Width + x] = FilterPicture.Pack(new V4(edge, edge, edge, 1f));
                }
            }
        });
}
