/*
 * Runs each image filter on an 8 by 4 source and reads back what it sent to its shader. Filters
 * come from GetInstance, so a setting made through one call is seen by the next, and the beauty
 * chain changes settings of the filters it drives. FilterRecorder keeps the blits in order with
 * pass, source, destination and material values, which the tests compare with hand-worked numbers.
 * Many tests also check that the pool's taken count is back to zero.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Filters;

/// <summary>What each filter hands its shader, blit by blit, read from a recording shader.</summary>
public sealed class FilterPassTests : FilterTest
{
    private readonly FilterRecorder _recorder;
    private readonly Texture2D _src;
    private readonly RenderTexture _dest;

    // Made after the base class reset the engine, which would forget them.
    public FilterPassTests()
    {
        _recorder = new FilterRecorder();
        _src = new Texture2D(8, 4);
        _dest = Target(8, 4);
    }

    /// <summary>
    /// The tolerance is absolute and inclusive; callers widen it where their expected numbers are
    /// rounded to a few decimals.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A step is 4 texels: 4 / 8 on the first pass and 4 / 4 on the second. With bRot the two
    /// passes swap axes but keep these sizes, so the first moves along V by 4 / 8.
    /// </summary>
    [Theory]
    [InlineData(false, 4f / 8, 0f, 0f, 4f / 4)]
    [InlineData(true, 0f, 4f / 8, 4f / 4, 0f)]
    public void Bilateral_runs_a_horizontal_then_a_vertical_pass_of_nine_coordinates(bool bRot, float su1, float sv1, float su2, float sv2)
    {
        BilateralFilter.GetInstance().ProcessImage(_src, _dest, bRot);

        var blits = _recorder.Of("BilateralFilter").ToList();
        Assert.Equal(2, blits.Count);
        // Both runs use shader pass 0, so only the coordinates make one horizontal and the other
        // vertical.
        Assert.All(blits, b => Assert.Equal(0, b.Pass));
        Assert.Same(_src, blits[0].Source);
        Assert.Same(blits[0].Dest, blits[1].Source);
        Assert.Same(_dest, blits[1].Dest);
        (float su, float sv)[] steps = [(su1, sv1), (su2, sv2)];
        for (int p = 0; p < 2; p++)
        {
            float[] u = blits[p].Material.GetFloatArray("_BlurCoordinatesU")!, v = blits[p].Material.GetFloatArray("_BlurCoordinatesV")!;
            Assert.Equal(9, u.Length);
            for (int i = 0; i < 9; i++)
            {
                // Index 4 is the centre at 0. With a step of 0.5 the nine values run from -2 to 2.
                Near(steps[p].su * (i - 4), u[i]);
                Near(steps[p].sv * (i - 4), v[i]);
            }
            Assert.Equal(8f, blits[p].Material.GetFloat("_DistanceNormalizationFactor"));
        }
        // Takes a probe texture and hands it straight back, then expects nothing left out. A null
        // probe gives -1, which fails the assertion.
        Assert.Equal(0, RenderTexture.GetTemporary(1, 1) is { } t ? RenderTexturePoolTaken(t) : -1);
    }

    // The pool counts the one just taken; hand it back and report what stays out.
    private static int RenderTexturePoolTaken(RenderTexture probe)
    {
        RenderTexture.ReleaseTemporary(probe);
        return RenderTexturePool.takenCount;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Canny_runs_its_five_passes_with_texel_sizes_of_each_source(bool bRot)
    {
        var canny = CannyEdgeDetectionFilter.GetInstance();
        canny.TexelSizeMultiplier = 2f;
        canny.UpperThreshold = 0.6f;
        canny.LowerThreshold = 0.2f;

        canny.ProcessImage(_src, _dest, bRot);

        var blits = _recorder.Of("CannyEdgeDetectionFilter").ToList();
        // radius 4, sigma 2: two paired taps in each direction
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 2, 3, 4 }, blits.Select(b => b.Pass));
        Assert.Same(_src, blits[0].Source);
        Assert.Same(_dest, blits[^1].Dest);
        // A turned picture swaps width and height. The multiplier of 2 reaches blits 5 and 7 but
        // not blit 6: unturned, their texel widths are 2 / 8, 2 / 8 and 1 / 8.
        float w = bRot ? 4 : 8, h = bRot ? 8 : 4;
        (int index, float k)[] texel = [(5, 2f), (6, 1f), (7, 2f)];
        foreach (var (index, k) in texel)
        {
            Near(k / w, blits[index].Material.GetFloat("_TexelWidth"));
            Near(k / h, blits[index].Material.GetFloat("_TexelHeight"));
        }
        Near(0.6f, blits[6].Material.GetFloat("_UpperThreshold"));
        Near(0.2f, blits[6].Material.GetFloat("_LowerThreshold"));
        // the first blur direction steps along x (along y when turned), by texels of its source
        float[] u = blits[1].Material.GetFloatArray("_BlurCoordinatesU")!, v = blits[1].Material.GetFloatArray("_BlurCoordinatesV")!;
        // Slots 1 and up hold offsets in plus and minus pairs. The largest radius, 14, makes seven
        // pairs or 14 slots, and slot 0 brings the length to 15.
        Assert.Equal(15, u.Length);
        if (bRot) { Assert.Equal(0f, u[1]); Assert.True(v[1] > 0f); }
        else { Assert.True(u[1] > 0f); Assert.Equal(0f, v[1]); }
        Assert.Equal(0, RenderTexturePool.takenCount);
    }

    [Fact]
    public void Blur_steps_read_the_previous_step_and_alternate_temporaries_into_the_destination()
    {
        var canny = CannyEdgeDetectionFilter.GetInstance();
        // Assigning Sigma also sets the radius, here from the starting 4 to 6, which gives three
        // paired taps.
        canny.Sigma = 2; // radius 6: three steps per direction

        canny.ProcessImage(_src, _dest, false);

        var blur = _recorder.Of("CannyEdgeDetectionFilter").Where(b => b.Pass == 1).ToList();
        Assert.Equal(6, blur.Count);
        for (int direction = 0; direction < 2; direction++)
        {
            // Blits 0 to 2 belong to the first direction and 3 to 5 to the second.
            var steps = blur.Skip(direction * 3).Take(3).ToList();
            Assert.Equal(new[] { 0, 1, 2 }, steps.Select(s => s.Material.GetInt("_Index")));
            // Each step samples the direction's unblurred input again through _MainTex, while
            // _BufferTex carries the sum from the step before.
            Assert.All(steps, s => Assert.Same(steps[0].Source, s.Material.GetTexture("_MainTex")));
            Assert.Same(steps[0].Dest, steps[1].Material.GetTexture("_BufferTex"));
            Assert.Same(steps[1].Dest, steps[2].Material.GetTexture("_BufferTex"));
            // A step reads the previous target while writing its own, so the two must be different
            // textures.
            Assert.NotSame(steps[0].Dest, steps[1].Dest);
            Assert.NotSame(steps[0].Dest, steps[0].Material.GetTexture("_BufferTex"));
        }
        // the second direction writes the blur's destination, which the Sobel pass reads
        Assert.Same(blur[5].Dest, _recorder.Of("CannyEdgeDetectionFilter").Single(b => b.Pass == 2).Source);
        // A pair is sampled once, between its two texels, at their weighted mean. For sigma 2 the
        // weights at 1 and 2 are in the ratio 0.8825 to 0.6065, so (0.8825 + 2 * 0.6065) / 1.489 =
        // 1.4073, divided by the width 8.
        float[] o = blur[0].Material.GetFloatArray("_BlurCoordinatesU")!;
        Near(1.4073f / 8, o[1], 1e-4f);
        Near(-1.4073f / 8, o[2], 1e-4f);
        Near(3.2942f / 8, o[3], 1e-4f);
        Near(5.2018f / 8, o[5], 1e-4f);
        // Three pairs fill slots 1 to 6, so slot 7 is unused and must be 0.
        Assert.Equal(0f, o[7]);
    }

    /// <summary>
    /// From 1 to 6 the expected radius equals 2 * sigma + 2. Zero and negative values give 0, and
    /// 40 stops at 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 8)]
    [InlineData(4, 10)]
    [InlineData(5, 12)]
    [InlineData(6, 14)]
    [InlineData(40, 14)]
    public void Sigma_sets_the_radius(int sigma, int radius)
    {
        var canny = CannyEdgeDetectionFilter.GetInstance();
        // Expected before Sigma is set, so each case relies on the filter starting from its
        // defaults.
        Assert.Equal(4, canny.Radius);
        canny.Sigma = sigma;
        Assert.Equal(radius, canny.Radius);
        // Sigma is kept as given, even where the radius was limited: -3 stays -3 and 40 stays 40.
        Assert.Equal(sigma, canny.Sigma);
    }

    [Fact]
    public void Sigma_zero_makes_the_blur_a_plain_copy()
    {
        CannyEdgeDetectionFilter.GetInstance().Sigma = 0;

        CannyEdgeDetectionFilter.GetInstance().ProcessImage(_src, _dest, false);

        // Pass 1, the blur, is missing because the radius is 0; the other passes still run in
        // order.
        Assert.Equal(new[] { 0, 2, 3, 4 }, _recorder.Of("CannyEdgeDetectionFilter").Select(b => b.Pass));
        Assert.Equal(0, RenderTexturePool.takenCount);
    }

    [Fact]
    public void Radius_is_capped_and_a_short_radius_leaves_the_last_offset_on_its_tap()
    {
        var canny = CannyEdgeDetectionFilter.GetInstance();
        canny.Radius = 20;
        Assert.Equal(14, canny.Radius);

        canny.Sigma = 2;
        // Must follow the Sigma line, since setting Sigma would put the radius back to 6.
        canny.Radius = 3;
        canny.ProcessImage(_src, _dest, false);

        var first = _recorder.Of("CannyEdgeDetectionFilter").Where(b => b.Pass == 1).ToList();
        Assert.Equal(4, first.Count); // two paired taps per direction
        float[] u = first[0].Material.GetFloatArray("_BlurCoordinatesU")!;
        // Radius 3 leaves the pair of 3 and 4 half empty. The weight at 4 is 0, so the weighted
        // mean stays at exactly 3.
        Assert.Equal(3f / 8, u[3]);
        Assert.Equal(0f, first[0].Material.GetFloatArray("_StandardGaussianWeights")![4]);
    }

    [Fact]
    public void Sigma_one_gives_the_normalised_weights_and_paired_offsets()
    {
        var canny = CannyEdgeDetectionFilter.GetInstance();
        canny.Sigma = 1;
        canny.ProcessImage(_src, _dest, false);

        var step = _recorder.Of("CannyEdgeDetectionFilter").First(b => b.Pass == 1);
        float[] w = step.Material.GetFloatArray("_StandardGaussianWeights")!;
        // Slot i is the weight at distance i. The centre plus twice the others comes to about 1:
        // 0.39894 + 2 * 0.30052.
        float[] expected = [0.39894f, 0.24197f, 0.05399f, 0.00443f, 0.00013f];
        for (int i = 0; i < expected.Length; i++) Near(expected[i], w[i], 2e-5f);
        Assert.All(w.Skip(5), x => Assert.Equal(0f, x));
        float[] u = step.Material.GetFloatArray("_BlurCoordinatesU")!;
        // Follows from the weights at 1 and 2: (0.24197 + 2 * 0.05399) / 0.29596 = 1.1824.
        Near(1.1824f / 8, u[1], 1e-4f);
        Near(3.0293f / 8, u[3], 1e-4f);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Intensity_is_clamped(float value, float stored)
    {
        AdjustHSB.GetInstance().Intensity = value;
        // Read through a second GetInstance call, so it also shows that both calls reach the same
        // filter.
        Assert.Equal(stored, AdjustHSB.GetInstance().Intensity);
    }

    [Fact]
    public void Saturation_and_brightness_build_the_colour_matrix()
    {
        var hsb = AdjustHSB.GetInstance();
        hsb.Reset();
        hsb.AdjustSaturation(0f);
        // At saturation 0 the three colour rows are equal, so red, green and blue all become the
        // same weighted grey. The weights add up to 1, which keeps the brightness.
        for (int row = 0; row < 3; row++)
        {
            Near(0.3f, hsb.ColorMatrix[row, 0]);
            Near(0.59f, hsb.ColorMatrix[row, 1]);
            Near(0.11f, hsb.ColorMatrix[row, 2]);
            Near(0f, hsb.ColorMatrix[row, 3]);
        }
        // Adjustments multiply into the current matrix, so without Reset the grey matrix would
        // remain and the identity check would fail.
        hsb.Reset();
        hsb.AdjustSaturation(1f);
        Assert.True(hsb.ColorMatrix.isIdentity);

        hsb.Reset();
        hsb.AdjustBrightness(1.5f);
        hsb.AdjustSaturation(1.6f);
        // Saturation s gives weight * (1 - s) + s on the diagonal: 0.3 * -0.6 + 1.6 = 1.42, and
        // brightness 1.5 makes it 2.13. Off the diagonal the + s is absent.
        Near(2.13f, hsb.ColorMatrix[0, 0]);
        Near(1.869f, hsb.ColorMatrix[1, 1]);
        Near(2.301f, hsb.ColorMatrix[2, 2]);
        // Saturation leaves the fourth diagonal entry alone, but brightness scales it too.
        Near(1.5f, hsb.ColorMatrix[3, 3]);
        Near(1.5f * 0.59f * -0.6f, hsb.ColorMatrix[0, 1]);

        hsb.Intensity = 0.7f;
        hsb.ProcessImage(_src, _dest);
        var blit = Assert.Single(_recorder.Of("AdjustHSB"));
        Assert.Equal(hsb.ColorMatrix, blit.Material.GetMatrix("_ColorMatrix"));
        Near(0.7f, blit.Material.GetFloat("_Intensity"));
        Assert.Same(_src, blit.Material.mainTexture);
    }

    [Fact]
    public void Lookup_passes_the_table_and_its_params()
    {
        var lut = LutifyFilter.GetInstance();
        lut.LookupTexture = new Texture2D(256, 16) { filterMode = FilterMode.Point };
        lut.Blend = 0.75f;

        lut.ProcessImage(_src, _dest);

        var blit = Assert.Single(_recorder.Of("LutifyFilter"));
        // For a 256 by 16 table these are 1 / 256, 1 / 16, height - 1 and the blend.
        Assert.Equal(new Vector4(0.00390625f, 0.0625f, 15f, 0.75f), blit.Material.GetVector("_Params"));
        Assert.Same(lut.LookupTexture, blit.Material.GetTexture("_LookupTex2D"));
        // Processing switches the caller's own texture from Point to Bilinear.
        Assert.Equal(FilterMode.Bilinear, lut.LookupTexture.filterMode);
    }

    [Fact]
    public void Combination_names_its_three_pictures()
    {
        RenderTexture a = Target(8, 4), b = Target(8, 4);
        CombinationBilateralCanny.GetInstance().SmoothDegree = 0.3f;

        // The two pictures have the same type, so only argument order tells them apart: bilateral
        // first, then Canny.
        CombinationBilateralCanny.GetInstance().ProcessImage(_src, a, b, _dest);

        var blit = Assert.Single(_recorder.Of("CombinationBilateralCanny"));
        Assert.Equal(0, blit.Pass);
        Assert.Same(_src, blit.Material.GetTexture("_MainTex"));
        Assert.Same(a, blit.Material.GetTexture("_BilateralTex"));
        Assert.Same(b, blit.Material.GetTexture("_CannyTex"));
        Near(0.3f, blit.Material.GetFloat("_SmoothDegree"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_beauty_chain_runs_its_filters_in_order_and_hands_every_temporary_back(bool needLut)
    {
        var beauty = BeautifyFilter.GetInstance();
        beauty.Brightness = 1.5f;
        beauty.Saturation = 1.6f;
        // The chain replaces this value; the blit below must show 0.1.
        AdjustHSB.GetInstance().Intensity = 0.9f;
        LutifyFilter.GetInstance().LookupTexture = new Texture2D(64, 8);

        beauty.ProcessImage(_src, _dest, false, needLut);

        // Distinct folds a filter's several passes into one name and keeps the order of first
        // appearance.
        string[] order = _recorder.Blits.Select(b => b.Filter).Distinct().ToArray();
        string[] expected = ["BilateralFilter", "CannyEdgeDetectionFilter", "CombinationBilateralCanny", "AdjustHSB"];
        Assert.Equal(needLut ? [.. expected, "LutifyFilter"] : expected, order);
        // The chain writes 4 into the shared filter, which used 8 when run by itself, and the
        // value remains there afterwards.
        Assert.Equal(4f, BilateralFilter.GetInstance().DistanceNormalizationFactor);
        Assert.All(_recorder.Of("BilateralFilter"), b => Assert.Equal(4f, b.Material.GetFloat("_DistanceNormalizationFactor")));
        var matrix = Assert.Single(_recorder.Of("AdjustHSB"));
        Near(0.1f, matrix.Material.GetFloat("_Intensity"));
        Near(2.13f, matrix.Material.GetMatrix("_ColorMatrix")[0, 0]);
        Assert.Same(_dest, matrix.Dest);
        var combination = Assert.Single(_recorder.Of("CombinationBilateralCanny"));
        Assert.Same(_recorder.Of("BilateralFilter").Last().Dest, combination.Material.GetTexture("_BilateralTex"));
        Assert.Same(_recorder.Of("CannyEdgeDetectionFilter").Last().Dest, combination.Material.GetTexture("_CannyTex"));
        Assert.Same(combination.Dest, matrix.Source);
        // The colour matrix has already written to _dest, and the lookup writes there too, so its
        // source has to be another texture.
        if (needLut)
        {
            var lookup = Assert.Single(_recorder.Of("LutifyFilter"));
            Assert.Same(_dest, lookup.Dest);
            Assert.NotSame(_dest, lookup.Source);
        }
        Assert.Equal(0, RenderTexturePool.takenCount);
        // Intermediate targets take the source's size and need no depth buffer.
        Assert.All(_recorder.Blits.Where(b => b.Dest != _dest), b => Assert.Equal((8, 4, 0), (b.Dest.width, b.Dest.height, b.Dest.depth)));
    }

    [Fact]
    public void Missing_pictures_throw_for_single_filters_and_do_nothing_in_the_chain()
    {
        Assert.Throws<ArgumentNullException>(() => BilateralFilter.GetInstance().ProcessImage(null!, _dest, false));
        Assert.Throws<ArgumentNullException>(() => CannyEdgeDetectionFilter.GetInstance().ProcessImage(_src, null!, false));
        Assert.Throws<ArgumentNullException>(() => AdjustHSB.GetInstance().ProcessImage(_src, null!));
        Assert.Throws<ArgumentNullException>(() => CombinationBilateralCanny.GetInstance().ProcessImage(null!, _dest, _dest, _dest));
        Assert.Throws<ArgumentNullException>(() => LutifyFilter.GetInstance().ProcessImage(null!, _dest));
        // Both pictures are valid here; it is the unset LookupTexture that makes the call throw.
        Assert.Throws<InvalidOperationException>(() => LutifyFilter.GetInstance().ProcessImage(_src, _dest));
        // A destroyed texture is still a non-null reference but counts as missing to the engine,
        // and the chain must return early for it as it does for a null destination.
        var destroyed = new Texture2D(2, 2);
        Engine.Object.DestroyImmediate(destroyed);

        BeautifyFilter.GetInstance().ProcessImage(destroyed, _dest, false, true);
        BeautifyFilter.GetInstance().ProcessImage(_src, null!, false, false);

        // Covers the throwing calls as well: they must stop before their first blit.
        Assert.Empty(_recorder.Blits);
        Assert.Equal(0, RenderTexturePool.takenCount);
    }
}
