/*
 * Runs the image filters on small generated pictures and reads single pixels back to check the
 * shader arithmetic. The base constructor resets the framework and registers the shaders, then
 * this class's constructor registers the materials that use them. Each test builds a source with
 * Picture, lets a filter obtained through GetInstance write into a Target, and compares colours.
 * Filter settings are made on that shared instance, so they must be set before ProcessImage is
 * called.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Filters;

/// <summary>What the filter shaders do to pictures.</summary>
public sealed class FilterShaderTests : FilterTest
{
    /// <summary>
    /// Runs after the base constructor, whose reset and shader registration must come first for the
    /// materials to find their shaders.
    /// </summary>
    public FilterShaderTests() => UseRealMaterials();

    /// <summary>
    /// Repeatable noise: the remainder 0 to 4 times 6 adds 0, 6, 12, 18 or 24. A base of 20
    /// therefore gives 20 to 44 and a base of 200 gives 200 to 224, both within a byte.
    /// </summary>
    private static Color32 Noisy(int x, int y, byte baseValue) => Grey((byte)(baseValue + ((x * 7 + y * 13) % 5) * 6));

    /// <summary>
    /// Variance of the red channel over columns x0 up to but not including x1. The two top and two
    /// bottom rows are left out, so the picture's border does not affect the figure.
    /// </summary>
    private static float Spread(RenderTexture t, int x0, int x1)
    {
        var values = new List<float>();
        for (int y = 2; y < t.height - 2; y++)
            for (int x = x0; x < x1; x++) values.Add(t.GetPixel(x, y).r);
        float mean = values.Average();
        return values.Sum(v => (v - mean) * (v - mean)) / values.Count;
    }

    [Fact]
    public void Bilateral_smooths_noise_and_keeps_a_hard_edge()
    {
        var src = Picture(32, 16, (x, y) => x < 16 ? Noisy(x, y, 20) : Noisy(x, y, 200));
        var dest = Target(32, 16);
        var copy = Target(32, 16);
        // Spread reads a RenderTexture, so the unfiltered picture is copied into one to serve as
        // the yardstick.
        Graphics.Blit(src, copy);
        var bilateral = BilateralFilter.GetInstance();
        bilateral.TexelSpacingMultiplier = 1f;

        bilateral.ProcessImage(src, dest, false);

        // Columns 2 to 11 stay clear of both the left border and the step at 16, so the variance
        // there is noise alone.
        Assert.True(Spread(dest, 2, 12) < Spread(copy, 2, 12) / 2, $"noise {Spread(dest, 2, 12)} against {Spread(copy, 2, 12)}");
        // The source holds 44 at column 15 and 206 at column 16. Blurring across the step would
        // pull both towards the middle and out of these ranges.
        Assert.InRange((int)dest.GetPixel(15, 8).r, 15, 50);
        Assert.InRange((int)dest.GetPixel(16, 8).r, 195, 235);
    }

    [Fact]
    public void Canny_marks_a_step_and_nothing_on_flat_ground()
    {
        var src = Picture(32, 32, (x, y) => x < 16 ? Grey(30) : Grey(220));
        var dest = Target(32, 32);

        CannyEdgeDetectionFilter.GetInstance().ProcessImage(src, dest, false);

        int[] edgeColumns = Enumerable.Range(0, 32).Where(x => dest.GetPixel(x, 16).r > 200).ToArray();
        Assert.NotEmpty(edgeColumns);
        // The step lies between columns 15 and 16, so marks may sit up to two columns beyond that
        // pair.
        Assert.All(edgeColumns, x => Assert.InRange(x, 13, 18));
        Assert.Equal(0, dest.GetPixel(4, 16).r);
        Assert.Equal(0, dest.GetPixel(28, 16).r);
        // The filter must have handed its intermediate textures back to the pool by the time it
        // returns.
        Assert.Equal(0, RenderTexturePool.takenCount);
    }

    [Fact]
    public void Colour_matrix_at_full_intensity_and_no_saturation_gives_the_luminance()
    {
        var src = Picture(4, 4, (_, _) => new Color32(255, 0, 0, 255));
        var dest = Target(4, 4);
        var hsb = AdjustHSB.GetInstance();
        hsb.Reset();
        hsb.AdjustSaturation(0f);
        hsb.Intensity = 1f;

        hsb.ProcessImage(src, dest);
        Assert.Equal(new Color32(77, 77, 77, 255), dest.GetPixel(1, 1));

        hsb.Intensity = 0.5f;
        hsb.ProcessImage(src, dest);
        // Half intensity lands midway between source and result: red between 255 and 77 gives 166,
        // green and blue between 0 and 77 give 38.
        Assert.Equal(new Color32(166, 38, 38, 255), dest.GetPixel(1, 1));
    }

    // A strip table of size n: slice b (blue), across r, down g from the top row.
    private static Texture2D Table(int n, Func<float, float, float, Color32> colour) =>
        Picture(n * n, n, (x, y) => colour(x % n / (n - 1f), (n - 1 - y) / (n - 1f), x / n / (n - 1f)));

    [Fact]
    public void Lookup_through_an_identity_table_keeps_colours_and_a_flat_table_replaces_them_by_its_blend()
    {
        var src = Picture(8, 8, (x, y) => new Color32((byte)(x * 36), (byte)(y * 36), (byte)((x + y) * 18), 255));
        var dest = Target(8, 8);
        var lut = LutifyFilter.GetInstance();
        // Sixteen entries per channel lie 17 levels apart, so most source colours fall between
        // entries and must be interpolated; the tolerance of 2 below absorbs rounding.
        lut.LookupTexture = Table(16, (r, g, b) => new Color(r, g, b, 1f));

        lut.ProcessImage(src, dest);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                Color32 a = src.GetPixel(x, y), b = dest.GetPixel(x, y);
                Assert.True(Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2, $"{a} became {b}");
            }

        lut.LookupTexture = Table(4, (_, _, _) => new Color32(255, 0, 255, 255));
        lut.Blend = 0.5f;
        lut.ProcessImage(Picture(2, 2, (_, _) => Grey(0)), dest);
        // Black blended halfway to the table's magenta gives 127.5 in red and blue, rounded to
        // 128, while green stays 0.
        Assert.Equal(new Color32(128, 0, 128, 255), dest.GetPixel(0, 0));
    }

    [Fact]
    public void Combination_keeps_edges_and_smooths_elsewhere()
    {
        var src = Picture(2, 1, (_, _) => Grey(0));
        var smooth = Target(2, 1);
        smooth.Fill(Color.white);
        var edges = Target(2, 1);
        edges.Fill(Color.black);
        edges.Fill(Color.white, new Rect(1, 0, 1, 1));
        var dest = Target(2, 1);
        CombinationBilateralCanny.GetInstance().SmoothDegree = 0.8f;

        CombinationBilateralCanny.GetInstance().ProcessImage(src, smooth, edges, dest);

        // Where there is no edge, the white smooth picture counts for 0.8 over the black source:
        // 0.8 × 255 = 204. Where the edge picture is white, the source's black is kept.
        Assert.Equal(Grey(204), dest.GetPixel(0, 0));
        Assert.Equal(Grey(0), dest.GetPixel(1, 0));
    }

    [Fact]
    public void The_beauty_chain_brightens_a_picture_and_takes_its_table()
    {
        var src = Picture(16, 16, (x, y) => new Color32(120, 90, 70, 255));
        var dest = Target(16, 16);
        var beauty = BeautifyFilter.GetInstance();
        beauty.Brightness = 1.5f;
        beauty.Saturation = 1.6f;

        beauty.ProcessImage(src, dest, false, false);
        Color32 c = dest.GetPixel(8, 8);
        Assert.True(c.r > 120 && c.r < 140, $"{c}"); // a tenth of the way to the brightened colour

        LutifyFilter.GetInstance().LookupTexture = Table(4, (_, _, _) => new Color32(255, 0, 255, 255));
        beauty.ProcessImage(src, dest, false, true);
        // The flat table maps any input to magenta, so an exact match shows that the last argument
        // switched the table on and that it ran after the colour changes.
        Assert.Equal(new Color32(255, 0, 255, 255), dest.GetPixel(8, 8));
        Assert.Equal(0, RenderTexturePool.takenCount);
    }
}
