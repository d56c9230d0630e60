/*
 * Checks pixel storage, sampling, resizing and decoding of textures, plus the sprite geometry
 * derived from one. The round-trip, sampling and wrap tests share a 2×2 picture with a different
 * colour in each pixel, so a swapped axis or a wrong neighbour changes the asserted value. The
 * others start from a plain texture, where sizes, the update counter or clearing matter.
 */
namespace Engine.Tests.Assets;

public sealed class TextureTests
{
    private static Texture2D TwoByTwo()
    {
        var t = new Texture2D(2, 2);
        // Rows run from the bottom up: black (0,0), red (1,0), green (0,1), yellow (1,1). Red
        // therefore follows x and green follows y, so one channel tells which column or row was
        // read.
        t.SetPixels32(new[] { new Color32(0, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 255, 0, 255) });
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndBottomLeftOrigin()
    {
        var t = TwoByTwo();
        var back = Texture2D.Decode(t.EncodeToPNG());
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(1, 0));
        // JPEG is lossy, so the width is compared and not the pixels.
        Assert.True(Texture2D.Decode(t.EncodeToJPG(90)).width == 2);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0f, 0f)]      // centre of the bottom-left pixel
    [InlineData(0.5f, 0.25f, 0.5f, 0f)]     // half way between the two bottom pixels
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]    // the middle of all four
    public void BilinearSamplingBlendsNeighbours(float u, float v, float red, float green)
    {
        var t = TwoByTwo();
        t.wrapMode = TextureWrapMode.Clamp;
        var c = t.GetPixelBilinear(u, v);
        Assert.Equal(red, c.r, 3);
        Assert.Equal(green, c.g, 3);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 2, 0, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 255)]
    [InlineData(TextureWrapMode.Clamp, 5, 0, 255)]
    [InlineData(TextureWrapMode.Mirror, 2, 0, 255)]
    public void CoordinatesOutsideFollowTheWrapMode(TextureWrapMode mode, int x, int y, byte red)
    {
        var t = TwoByTwo();
        t.wrapMode = mode;
        // With two columns, Repeat takes −1 to column 1, while Mirror runs 0, 1, 1, 0 and so takes
        // 2 to column 1.
        Assert.Equal(red, ((Color32)t.GetPixel(x, y)).r);
    }

    [Fact]
    public void ResizeKeepsThePictureAndReinitializeClearsIt()
    {
        var t = new Texture2D(4, 4);
        t.SetPixels(Enumerable.Repeat(Color.white, 16).ToArray());
        int before = t.updateCount;
        t.Resize(2, 8);
        Assert.Equal((2, 8), (t.width, t.height));
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        Assert.True(t.updateCount > before);
        t.Reinitialize(3, 3);
        Assert.All(t.GetPixels32(), c => Assert.Equal(default, c));
    }

    [Fact]
    public void GarbageDoesNotDecode()
    {
        var t = new Texture2D(1, 1);
        // A refused load reports false and leaves the old size, whereas the static Decode throws.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Equal(1, t.width);
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(new byte[10], "x"));
    }

    [Fact]
    public void SpriteUvAndBoundsFollowItsRect()
    {
        var t = new Texture2D(100, 50);
        var s = Sprite.Create(t, new Rect(50, 0, 50, 25), new Vector2(0.5f, 0.5f), 25);
        // The left edge is 50 / 100 = 0.5 and the top edge 25 / 50 = 0.5; at 25 pixels per unit
        // the sprite measures 2 × 1.
        Assert.Equal(new Vector2(0.5f, 0f), s.uv[0]);
        Assert.Equal(new Vector2(1f, 0.5f), s.uv[3]);
        Assert.Equal(new Vector3(2, 1, 0), s.bounds.size);
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(90, 0, 20, 10), Vector2.zero));
    }
}
