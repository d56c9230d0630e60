/*
 * Packs solid-colour textures with Texture2D.PackTextures and checks the atlas size, the returned
 * rectangles and, in the first test, the copied pixels. The rectangles are fractions of the atlas,
 * so the tests multiply by its width or height to get back to pixels.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class TexturePackingTests : EngineTest
{
    private static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return t;
    }

    [Fact]
    public void Textures_pack_without_overlap_into_a_power_of_two_atlas()
    {
        var red = Solid(64, 64, new Color32(255, 0, 0, 255));
        var green = Solid(32, 16, new Color32(0, 255, 0, 255));
        var atlas = new Texture2D(8, 8);

        // Results keep the input order, and the null entry still takes a slot. Red (64) and green
        // (32) side by side need more than 64 pixels of width, so the atlas grows to 128 × 64.
        Rect[] rects = atlas.PackTextures(new Texture2D?[] { green, null, red }, 6, 1024);

        Assert.Equal((128, 64), (atlas.width, atlas.height));
        Assert.Equal(Rect.zero, rects[1]);
        Assert.False(rects[0].Overlaps(rects[2]));
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), rects[2]);
        Assert.Equal(32f / 128f, rects[0].width);
        Vector2 greenCentre = rects[0].center;
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)atlas.GetPixel((int)(greenCentre.x * 128), (int)(greenCentre.y * 64)));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)atlas.GetPixel(10, 10));
    }

    [Fact]
    public void Textures_larger_than_the_maximum_are_scaled_down_alike()
    {
        var a = Solid(64, 64, new Color32(255, 0, 0, 255));
        var b = Solid(64, 64, new Color32(0, 0, 255, 255));
        var atlas = new Texture2D(1, 1);

        Rect[] rects = atlas.PackTextures(new[] { a, b }, 0, 64);

        Assert.True(atlas.width <= 64 && atlas.height <= 64);
        Assert.Equal(rects[0].width * atlas.width, rects[1].width * atlas.width, 3);
        // Two equal squares fit into 64 × 64 without overlap only at a side of 32 or less.
        Assert.True(rects[0].width * atlas.width <= 32f);
        Assert.False(rects[0].Overlaps(rects[1]));
    }
}
