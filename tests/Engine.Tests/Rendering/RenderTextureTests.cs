/*
 * Covers the life of render textures and the ways pixels get into and out of them: the pool of
 * temporaries, blits with and without a material, ReadPixels, a manual camera render and screen
 * captures. GetTemporary and ReleaseTemporary move textures between the taken and the free side of
 * RenderTexturePool, and frames run with Step age the free ones. The pool counts are compared
 * exactly, so those tests need a pool that is empty when they begin.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests : EngineTest
{
    [Fact]
    public void Temporaries_are_reused_by_size_depth_and_format()
    {
        RenderTexture a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);

        RenderTexture again = RenderTexture.GetTemporary(64, 32);
        RenderTexture otherSize = RenderTexture.GetTemporary(32, 64);
        RenderTexture otherDepth = RenderTexture.GetTemporary(64, 32, 24);

        Assert.Same(a, again);
        Assert.NotSame(a, otherSize);
        Assert.NotSame(a, otherDepth);
        // again is the texture a, so three are out: that one, the one of the other size and the
        // one with a depth buffer.
        Assert.Equal(3, RenderTexturePool.takenCount);
    }

    [Fact]
    public void A_temporary_is_not_handed_out_twice_and_foreign_textures_are_ignored_on_release()
    {
        RenderTexture a = RenderTexture.GetTemporary(8, 8);
        RenderTexture b = RenderTexture.GetTemporary(8, 8);
        var own = new RenderTexture(8, 8, 0);

        // This texture was made with new, so the pool must not adopt it. Null is accepted as well,
        // and since a and b are still taken nothing may be free.
        RenderTexture.ReleaseTemporary(own);
        RenderTexture.ReleaseTemporary(null);

        Assert.NotSame(a, b);
        Assert.Equal(0, RenderTexturePool.freeCount);
    }

    [Fact]
    public void Idle_temporaries_are_destroyed_after_some_frames()
    {
        RenderTexture a = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(a);

        // Two frames beyond the limit, so the outcome does not hang on the exact frame at which
        // the idle count starts or ends.
        Step(RenderTexturePool.IdleFramesBeforeRelease + 2);

        // The reference is still set; it converts to false because the object behind it was
        // destroyed.
        Assert.False(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void Blit_copies_and_scales_a_texture()
    {
        var source = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        source.SetPixels32(new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) });
        var same = new RenderTexture(2, 1, 0) { filterMode = FilterMode.Point };
        var wide = new RenderTexture(4, 2, 0) { filterMode = FilterMode.Point };

        Graphics.Blit(source, same);
        // Pixel 1 of 4 has its centre at 1.5 / 4 = 0.375 and falls in the red half, pixel 2 at
        // 0.625 in the blue one. Point filtering matters, since a linear filter would mix the two
        // colours there.
        Graphics.Blit(same, wide);

        Assert.Equal(new Color32(255, 0, 0, 255), same.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), same.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), wide.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), wide.GetPixel(2, 0));
    }

    /// <summary>
    /// With a tint of 0.5, pass 0 multiplies, so 200 becomes 100. Pass 1 adds 127.5 and stops at
    /// 255: 200 becomes 255, 100 becomes 227.5 and 50 becomes 177.5.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 50, 25)]
    [InlineData(1, 255, 227, 178)]
    public void Blit_runs_a_material_pass(int pass, byte r, byte g, byte b)
    {
        var source = new Texture2D(1, 1);
        source.SetPixel(0, 0, new Color32(200, 100, 50, 255));
        var dest = new RenderTexture(1, 1, 0);
        var tint = new Material(Shader.Find(ShaderLibrary.BlitTint)!) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };

        Graphics.Blit(source, dest, tint, pass);

        Color32 got = dest.GetPixel(0, 0);
        // One step of slack, because halves such as 227.5 may be rounded either way.
        Assert.InRange(System.Math.Abs(got.r - r), 0, 1);
        Assert.InRange(System.Math.Abs(got.g - g), 0, 1);
        Assert.InRange(System.Math.Abs(got.b - b), 0, 1);
        Assert.Same(source, tint.mainTexture);
    }

    [Fact]
    public void Large_blits_shade_every_pixel_once()
    {
        var source = new Texture2D(256, 128) { wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[256 * 128];
        // Red and green together hold the pixel's index, for example 300 gives (44, 1), so a pixel
        // taken from the wrong place is noticed.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 256), (byte)(i / 256), 100, 255);
        source.SetPixels32(pixels);
        var dest = new RenderTexture(256, 128, 0);
        // Halving blue shows how often a pixel was shaded: 100 becomes 50 after one pass but would
        // be 25 after two.
        var tint = new Material(Shader.Find(ShaderLibrary.BlitTint)!) { color = new Color(1f, 1f, 0.5f, 1f) };

        Graphics.Blit(source, dest, tint, 0);

        Span<Color32> result = dest.GetPixelData();
        for (int i = 0; i < result.Length; i++)
            Assert.Equal(new Color32((byte)(i % 256), (byte)(i / 256), 50, 255), result[i]);
    }

    [Fact]
    public void Blit_with_a_shader_without_passes_leaves_the_destination_and_warns()
    {
        var dest = new RenderTexture(1, 1, 0);
        dest.Fill(Color.green);

        // Finding an unknown name still gives a shader, only one without passes. The blit must
        // then leave the green alone and name the shader in its warning.
        Graphics.Blit(new Texture2D(1, 1), dest, new Material(Shader.Find("Custom/NoPasses")!), 0);

        Assert.Equal((Color32)Color.green, dest.GetPixel(0, 0));
        Assert.Contains(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Custom/NoPasses"));
    }

    [Fact]
    public void ReadPixels_copies_from_the_active_render_texture()
    {
        var rt = new RenderTexture(4, 4, 0);
        rt.Fill(Color.blue, new Rect(2, 2, 2, 2));
        var into = new Texture2D(2, 2);

        // ReadPixels has no source argument and takes this static setting, which is reset
        // afterwards so later code does not read from rt.
        RenderTexture.active = rt;
        // The region starts one row below the blue square: its pixel (0, 0) is (2, 1) of the
        // source and still clear, while (1, 1) is (3, 2) and blue.
        into.ReadPixels(new Rect(2, 1, 2, 2), 0, 0);
        RenderTexture.active = null;

        Assert.Equal((Color32)Color.clear, (Color32)into.GetPixel(0, 0));
        Assert.Equal((Color32)Color.blue, (Color32)into.GetPixel(1, 1));
    }

    [Fact]
    public void A_manual_render_without_a_window_clears_the_target_to_the_background()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.targetTexture = new RenderTexture(4, 4, 16);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        // The camera covers columns 0 and 1 only, so the clear must stop there and leave column 2
        // as it was.
        camera.rect = new Rect(0f, 0f, 0.5f, 1f);

        camera.Render();

        Assert.Equal((Color32)Color.red, camera.targetTexture.GetPixel(1, 3));
        Assert.Equal(default, camera.targetTexture.GetPixel(2, 0));
    }

    [Fact]
    public void Screen_captures_wait_for_the_drawn_frame()
    {
        string file = Path.Combine(Path.GetTempPath(), $"capture-{Guid.NewGuid():N}.png");
        ScreenCapture.CaptureScreenshot(file);
        // The texture is returned before there is a picture; CompleteFrame later fills this same
        // object and writes the file.
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        var frame = new Color32[2 * 2];
        // Index 3 is pixel (1, 1) of a frame two pixels wide: 1 * 2 + 1. A flipped row or column
        // in either capture would move it.
        frame[3] = new Color32(1, 2, 3, 255);

        ScreenCapture.CompleteFrame(2, 2, frame);

        try
        {
            Assert.Equal((2, 2), (shot.width, shot.height));
            Assert.Equal(new Color32(1, 2, 3, 255), (Color32)shot.GetPixel(1, 1));
            Assert.Equal(new Color32(1, 2, 3, 255), (Color32)Texture2D.Decode(File.ReadAllBytes(file)).GetPixel(1, 1));
            Assert.False(ScreenCapture.hasPendingCaptures);
        }
        finally
        {
            // Runs when an assertion fails too, so no capture stays in the temp folder.
            File.Delete(file);
        }
    }
}
