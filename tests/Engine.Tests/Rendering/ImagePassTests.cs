/*
 * Covers the path of a whole-picture pass: ImageRows.For splits rows into bands, Graphics.Blit
 * hands a registered shader pass its material, source and destination, and TextureSampler gives
 * the pass the source pixels. Shaders and camera sources are registered under a name first and
 * then found by that name. The remaining tests check the float arrays a pass reads from its
 * material and a camera picture used as the source.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>Whole-picture passes, the row bands they shade in, float-array properties and camera pictures as blit sources.</summary>
public sealed class ImagePassTests : EngineTest
{
    [Theory]
    [InlineData(10, 10)]       // small: one band on the calling thread
    [InlineData(300, 257)]     // large: bands on the pool, an uneven split
    public void Bands_cover_every_row_once(int width, int height)
    {
        var seen = new int[height];
        // The band end y1 is exclusive. Bands may run on several threads, hence the interlocked
        // count: a row shaded twice would read 2 and a skipped one 0.
        ImageRows.For(width, height, seen, static (rows, y0, y1) =>
        {
            for (int y = y0; y < y1; y++) Interlocked.Increment(ref rows[y]);
        });
        Assert.All(seen, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_failing_band_fails_the_call_and_the_next_call_still_runs()
    {
        // Only bands after the first throw, so the picture must be large enough to be split.
        // Assert.Throws wants the exact type, so an AggregateException around the error would
        // fail.
        var error = Assert.Throws<InvalidOperationException>(() =>
            ImageRows.For(512, 512, 0, static (_, y0, _) => { if (y0 > 0) throw new InvalidOperationException("band"); }));
        Assert.Equal("band", error.Message);

        int total = 0;
        ImageRows.For(512, 512, 0, (_, y0, y1) => Interlocked.Add(ref total, y1 - y0));
        Assert.Equal(512, total);
    }

    [Fact]
    public void An_image_pass_reads_its_material_and_a_pass_over_its_own_destination_reads_the_picture_before()
    {
        ShaderLibrary.Register(new ShaderDefinition("Test/Invert", [static (m, src, dest) =>
        {
            TextureSampler.TryGetPixels(src, out ReadOnlyMemory<Color32> from);
            Span<Color32> to = dest.GetPixelMemory().Span;
            byte k = (byte)m.GetFloatArrayData("_K")[0];
            for (int i = 0; i < to.Length; i++) to[i] = new Color32((byte)(k - from.Span[i].r), 0, 0, 255);
        }]));
        var material = new Material(Shader.Find("Test/Invert")!);
        material.SetFloatArray("_K", new[] { 255f });
        var target = new RenderTexture(2, 1, 0);
        target.Fill(new Color(0.2f, 0f, 0f, 1f));

        Graphics.Blit(target, target, material, 0);

        // Red 0.2 is stored as 51, and 255 - 51 = 204.
        Assert.Equal(204, target.GetPixel(1, 0).r);
        // Blit binds its source as the main texture, and that is the caller's own object even when
        // it is also the destination.
        Assert.Same(target, material.mainTexture);
    }

    [Fact]
    public void Float_arrays_are_copied_in_and_out_and_travel_with_material_copies()
    {
        var material = new Material(Shader.Find("Standard")!);
        float[] values = [1f, 2f, 3f];
        material.SetFloatArray("_Taps", values);
        // Neither this write nor the one to the returned array may reach the values the material
        // holds.
        values[0] = 9f;
        float[] read = material.GetFloatArray("_Taps")!;
        read[1] = 9f;

        Assert.Equal(new[] { 1f, 2f, 3f }, material.GetFloatArray("_Taps"));
        Assert.True(material.HasProperty("_Taps"));
        // An unknown name gives null from the array getter but an empty span from the data getter.
        Assert.Null(material.GetFloatArray("_None"));
        Assert.True(material.GetFloatArrayData("_None").IsEmpty);
        var copy = new Material(material);
        material.SetFloatArray("_Taps", new List<float> { 5f, 6f, 7f });
        Assert.Equal(new[] { 1f, 2f, 3f }, copy.GetFloatArray("_Taps"));
        Assert.Equal(new[] { 5f, 6f, 7f }, material.GetFloatArray("_Taps"));
    }

    /// <summary>
    /// A 4 × 2 source of one flat colour, so scaling and filtering cannot change the expected
    /// pixel.
    /// </summary>
    private sealed class Solid() : CameraSource("Solid", false, 4, 2, 0, 30f)
    {
        public override void Render(Span<Color32> pixels, long frameIndex, double time) => pixels.Fill(new Color32(10, 200, 30, 255));
    }

    [Fact]
    public void A_camera_picture_is_a_blit_source_copied_and_sampled()
    {
        CameraDevices.Register(new Solid());
        var camera = new WebCamTexture("Solid");
        camera.Play();
        var same = new RenderTexture(4, 2, 0);
        var larger = new RenderTexture(8, 4, 0);

        Graphics.Blit(camera, same);
        Graphics.Blit(camera, larger);

        Assert.Equal(new Color32(10, 200, 30, 255), same.GetPixel(3, 1));
        Assert.Equal(new Color32(10, 200, 30, 255), larger.GetPixel(5, 2));
        Assert.True(TextureSampler.TryGetPixels(camera, out ReadOnlyMemory<Color32> pixels) && pixels.Length == 8);
        // Once the texture is destroyed the sampler reports failure instead of handing out the
        // last picture.
        Object.DestroyImmediate(camera);
        Assert.False(TextureSampler.TryGetPixels(camera, out _));
    }
}
