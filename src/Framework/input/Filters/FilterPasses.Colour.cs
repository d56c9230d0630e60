/*
 * Shades three colour passes: a blend toward a smoothed copy held back by an edge map, a colour
 * matrix, and a lookup in a strip of colour slices. Each pass first gathers its pictures, mappings
 * and material values into a job, because the row lambdas are static and see only what the job
 * carries. ImageRows.For then gives the lambda rows y0 up to, but not including, y1, and Pack
 * clamps each result to bytes.
 */
using Engine;
using Engine.Rendering;
using V4 = System.Numerics.Vector4;

namespace Tovrell;

internal static partial class FilterPasses
{
    /// <summary>
    /// Each picture has its own mapping, so a smoothed copy or edge map of another size is still
    /// read at the matching relative place.
    /// </summary>
    private readonly record struct CombinationJob(FilterPicture Source, Mapping Map, FilterPicture Smooth, Mapping SmoothMap,
        FilterPicture Edges, Mapping EdgeMap, Target To, float Degree);

    /// <summary>The picture blended toward its smoothed copy by "_SmoothDegree", except on edges.</summary>
    public static void Combination(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        // A picture without readable pixels becomes one transparent black pixel: a missing
        // smoothed copy fades the result toward that, a missing edge map lets the blend through
        // everywhere.
        var smooth = new FilterPicture(material.GetTexture("_BilateralTex"));
        var edges = new FilterPicture(material.GetTexture("_CannyTex"));
        var job = new CombinationJob(picture, Mapping.Of(picture, dest), smooth, Mapping.Of(smooth, dest), edges, Mapping.Of(edges, dest),
            new Target(dest), material.GetFloat("_SmoothDegree"));
        ImageRows.For(dest.width, dest.height, job, static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span, smooth = s.Smooth.Pixels.Span, edges = s.Edges.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < s.To.Width; x++)
                {
                    V4 c = FilterPicture.Between(src, s.Source.Width, s.Source.Height, s.Map.X(x), s.Map.Y(y));
                    V4 b = FilterPicture.Between(smooth, s.Smooth.Width, s.Smooth.Height, s.SmoothMap.X(x), s.SmoothMap.Y(y));
                    float e = FilterPicture.Between(edges, s.Edges.Width, s.Edges.Height, s.EdgeMap.X(x), s.EdgeMap.Y(y)).X;
                    // With Degree 0.5 a pixel moves halfway to the smoothed colour where e is 0, a
                    // quarter of the way where e is 0.5, and stays as it is where e is 1.
                    to[y * s.To.Width + x] = FilterPicture.Pack(V4.Lerp(c, b, s.Degree * (1f - e)));
                }
        });
    }

    private readonly record struct MatrixJob(FilterPicture Source, Mapping Map, Target To, System.Numerics.Matrix4x4 Matrix, float Intensity);

    /// <summary>The colour (as a column vector) times "_ColorMatrix", clamped, blended over the colour by "_Intensity".</summary>
    public static void ColorMatrix(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        Engine.Matrix4x4 m = material.GetMatrix("_ColorMatrix");
        // System.Numerics multiplies row vectors: its matrix is the transpose of the engine's column-vector one.
        var numerics = new System.Numerics.Matrix4x4(m.m00, m.m10, m.m20, m.m30, m.m01, m.m11, m.m21, m.m31,
            m.m02, m.m12, m.m22, m.m32, m.m03, m.m13, m.m23, m.m33);
        var job = new MatrixJob(picture, Mapping.Of(picture, dest), new Target(dest), numerics, material.GetFloat("_Intensity"));
        ImageRows.For(dest.width, dest.height, job, static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < s.To.Width; x++)
                {
                    V4 c = FilterPicture.Between(src, s.Source.Width, s.Source.Height, s.Map.X(x), s.Map.Y(y));
                    // Alpha is the fourth input, so the engine matrix's last column acts as an
                    // offset scaled by alpha. Clamping before the blend matters: red 0.4 turned
                    // into 1.6 gives 0.7 at intensity 0.5, not 1.
                    V4 adjusted = V4.Clamp(V4.Transform(c, s.Matrix), V4.Zero, V4.One);
                    to[y * s.To.Width + x] = FilterPicture.Pack(V4.Lerp(c, adjusted, s.Intensity));
                }
        });
    }

    private readonly record struct LookupJob(FilterPicture Source, Mapping Map, Target To, FilterPicture Table, int Size, float Blend);

    /// <summary>
    /// A colour looked up in "_LookupTex2D", a strip of square slices (width size², height size; blue picks the slice,
    /// red runs across a slice, green down it from the top), blended over the colour by "_Params".w.
    /// </summary>
    public static void Lookup(Material material, Texture source, RenderTexture dest)
    {
        var picture = new FilterPicture(source);
        Texture? tableTexture = material.GetTexture("_LookupTex2D");
        var table = new FilterPicture(tableTexture);
        Vector4 p = material.GetVector("_Params");
        int size = Math.Max(1, (int)MathF.Round(p.z + 1f));
        // A table too small for the announced size sets the size itself: 256 by 8 with p.z 15 asks
        // for 16 but gets min(16, 8) = 8. A one-pixel table gives size 1.
        if (table.Width < size * size || table.Height < size) size = Math.Max(1, Math.Min((int)MathF.Sqrt(table.Width), table.Height));
        var job = new LookupJob(picture, Mapping.Of(picture, dest), new Target(dest), table, size, p.w);
        ImageRows.For(dest.width, dest.height, job, static (s, y0, y1) =>
        {
            ReadOnlySpan<Color32> src = s.Source.Pixels.Span, lut = s.Table.Pixels.Span;
            Span<Color32> to = s.To.Pixels.Span;
            int n = s.Size, last = s.Size - 1;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < s.To.Width; x++)
                {
                    V4 c = FilterPicture.Between(src, s.Source.Width, s.Source.Height, s.Map.X(x), s.Map.Y(y));
                    float slice = Math.Clamp(c.Z, 0f, 1f) * last;
                    // For n = 16, blue 0.5 gives slice 7.5, an even mix of slices 7 and 8. Blue 1
                    // gives slice 15, and the cap keeps s1 from pointing past the strip.
                    int s0 = (int)slice, s1 = Math.Min(s0 + 1, last);
                    // Scaling by last rather than n keeps the bilinear read inside its slice, so
                    // red 1 never mixes in the next slice's first column. Rows count from the
                    // bottom, hence green 0 reads row last.
                    float across = Math.Clamp(c.X, 0f, 1f) * last, down = last - Math.Clamp(c.Y, 0f, 1f) * last;
                    V4 a = FilterPicture.Between(lut, s.Table.Width, s.Table.Height, s0 * n + across, down);
                    V4 b = FilterPicture.Between(lut, s.Table.Width, s.Table.Height, s1 * n + across, down);
                    V4 looked = V4.Lerp(a, b, slice - s0);
                    // The table's alpha is dropped; the pixel keeps its own.
                    looked.W = c.W;
                    to[y * s.To.Width + x] = FilterPicture.Pack(V4.Lerp(c, looked, s.Blend));
                }
        });
    }
}
