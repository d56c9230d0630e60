/*
 * Checks GifDecoder against byte arrays built by GifFixture, so each expected colour, delay and
 * size can be worked out from the fixture's palette and arguments. Well-formed images cover
 * timing, loop count, texture modes and row order. Damaged or oversized ones must end in
 * InvalidDataException with the given name in the message, and a failure halfway must not leave
 * textures alive.
 */
namespace Engine.Tests.Helpers;

public class GifDecoderTests
{
    /// <summary>
    /// Eight indices fill the 4 by 2 canvas. Palette entries 1, 2 and 3 are red, green and blue, so
    /// the colour tells which frame was decoded.
    /// </summary>
    private static byte[] ThreeFrames(int? loop) => GifFixture.Build(4, 2, loop,
        new GifFixture.Frame(GifFixture.Solid(8, 1), 10),
        new GifFixture.Frame(GifFixture.Solid(8, 2), 0),
        new GifFixture.Frame(GifFixture.Solid(8, 3), 50));

    [Fact]
    public void Frames_come_with_their_delays_the_loop_count_and_the_modes()
    {
        GifImage gif = GifDecoder.Decode(ThreeFrames(loop: 2), "three", FilterMode.Point, TextureWrapMode.Repeat);

        Assert.Equal(2, gif.loopCount);
        Assert.Equal((4, 2), (gif.width, gif.height));
        // Stored delays are hundredths of a second: 10 gives 0.1 and 50 gives 0.5. The stored 0
        // comes out as 0.1 too, so a frame without a delay still takes time.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.5f }, gif.frames.Select(f => f.delay));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)gif.frames[0].texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)gif.frames[1].texture.GetPixel(3, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)gif.frames[2].texture.GetPixel(2, 0));
        Assert.All(gif.frames, f => Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (f.texture.filterMode, f.texture.wrapMode)));

        // Kept in a local because DestroyFrames empties the list; the texture itself must then
        // test as destroyed.
        Texture2D first = gif.frames[0].texture;
        gif.DestroyFrames();
        Assert.Empty(gif.frames);
        Assert.False(first);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void The_loop_count_is_the_stored_one_or_1_without_the_extension(int? stored, int expected) =>
        Assert.Equal(expected, GifDecoder.Decode(ThreeFrames(stored)).loopCount);

    [Fact]
    public void Rows_keep_their_order_bottom_row_first()
    {
        byte[] indices = { 1, 1, 1, 1, 3, 3, 3, 3 }; // top row red, bottom row blue
        GifImage gif = GifDecoder.Decode(GifFixture.Build(4, 2, null, new GifFixture.Frame(indices, 5)));
        // GIF data starts with the top row, while y = 0 in GetPixel is the bottom one, so blue is
        // expected here.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)gif.frames[0].texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)gif.frames[0].texture.GetPixel(0, 1));
    }

    public static TheoryData<string, byte[], string> Hostile()
    {
        byte[] good = ThreeFrames(2);
        // Each row holds a name, the bytes and a piece of the expected message. The first 13 bytes
        // are the signature and screen descriptor, so "header only" stops before the colour table.
        // "many pixels" has five tiny frames, yet at 4096 by 4096 each they need 83,886,080 canvas
        // pixels, so the total must be limited as well as each side.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "is not a GIF" },
            { "png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0, 0 }, "is not a GIF" },
            { "no trailer", good[..^1], "cut short" },
            { "half", good[..(good.Length / 2)], "cut short" },
            { "header only", good[..13], "cut short" },
            { "wide canvas", GifFixture.Build(5000, 1, null, new GifFixture.Frame(new byte[] { 1 }, 1, Width: 1, Height: 1)), "over 4096" },
            { "tall frame", GifFixture.Build(1, 1, null, new GifFixture.Frame(new byte[] { 1 }, 1, Width: 1, Height: 4097)), "over 4096" },
            { "many pixels", GifFixture.Build(4096, 4096, null, Enumerable.Range(0, 5).Select(_ => new GifFixture.Frame(new byte[] { 1 }, 1, Width: 1, Height: 1)).ToArray()), "pixels in all" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_bytes_throw_InvalidDataException_naming_the_data(string name, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GifDecoder.Decode(bytes, name));
        Assert.Contains($"GIF '{name}'", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_frame_that_fails_to_decode_leaves_no_frames_behind()
    {
        // The blocks are sound, but the second frame's codes are not: a clear, then a code nobody defined.
        byte[] bytes = GifFixture.Build(2, 2, null,
            new GifFixture.Frame(GifFixture.Solid(4, 1), 5),
            new GifFixture.Frame(GifFixture.Solid(4, 2), 5, RawLzw: new byte[] { 0x7C, 0x01 }));
        // Decode returns nothing when it throws, so the callback is the only way to get hold of
        // the textures it created before failing.
        var made = new List<Texture2D>();
        var ex = Assert.Throws<InvalidDataException>(() => GifDecoder.Decode(bytes, "past", FilterMode.Bilinear, TextureWrapMode.Clamp, made.Add));
        Assert.Contains("GIF 'past'", ex.Message);
        // Without this check the next assertion would pass on an empty list and prove nothing.
        Assert.NotEmpty(made);
        Assert.All(made, t => Assert.False(t));
    }
}
