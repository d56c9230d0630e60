/*
 * Checks CommonUtil's helpers that turn one value into another, along with its thin calls to the
 * device. Colour parsing and the emoji filter are driven by tables of inputs and expected results.
 * The texture tests draw a pattern with Checker, then compare scaling, encoding and loading with
 * the engine's own sampling and codecs. The device tests feed an input state or read a counter,
 * then look at what the helper reports.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>Colours, the emoji filter, textures and the device calls.</summary>
public sealed class CommonUtilValueTests : CoreTest
{
    /// <summary>
    /// Digits are read as red, green, blue from the low end: 0x80 is 128, giving 128 / 255 for
    /// green. In "80FF8000" the leading 80 is dropped instead of becoming alpha, and "1" sets only
    /// the lowest byte, blue. Null is the exception to alpha one: it gives zero in all four
    /// channels.
    /// </summary>
    public static TheoryData<string?, float, float, float, float> Colours => new()
    {
        { "FF8000", 1f, 128f / 255f, 0f, 1f },
        { "ff8000", 1f, 128f / 255f, 0f, 1f },
        { "80FF8000", 1f, 128f / 255f, 0f, 1f },
        { "1", 0f, 0f, 1f / 255f, 1f },
        { "", 0f, 0f, 0f, 0f },
        { null, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Hex_texts_decode_to_colours_with_alpha_one(string? hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), CommonUtil.HexToColor(hex));
    }

    /// <summary>
    /// The limit is on the count of digits as well as the value: "000000001" is only 1, but its
    /// nine digits are refused. Prefixes, signs and leading spaces fail too.
    /// </summary>
    [Theory]
    [InlineData("#FF8000")]
    [InlineData("0xFF8000")]
    [InlineData("1FF800000")]
    [InlineData("000000001")]
    [InlineData(" FF8000")]
    [InlineData("-1")]
    [InlineData("orange")]
    public void Texts_that_are_not_plain_hex_fail(string hex)
    {
        var e = Assert.Throws<FormatException>(() => CommonUtil.HexToColor(hex));
        // The message must quote the rejected text, so whoever reads the error can find the bad
        // value.
        Assert.Contains(hex, e.Message);
    }

    /// <summary>
    /// 0x80FF8000 is above int.MaxValue, so the constant needs the unchecked cast to become a
    /// negative int.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80FF8000))]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Integers_lose_their_top_byte_and_get_alpha_one(int value)
    {
        // For int.MinValue the mask leaves 0, so the result is black with alpha one, unlike null
        // text, whose alpha is zero.
        Assert.Equal(CommonUtil.IntToColor(value & 0x00FFFFFF), CommonUtil.IntToColor(value));
        Assert.Equal(1f, CommonUtil.IntToColor(value).a);
    }

    [Fact]
    public void The_no_break_space_is_one_character()
    {
        Assert.Equal("\u00A0", CommonUtil.GetNoBreakSpace());
    }

    /// <summary>
    /// The rows sit on the edges of what is kept: tab, line feed, carriage return and NUL stay,
    /// while other control characters go. U+D7FF, U+E000 and U+FFFD stay, while U+FFFE and U+FFFF
    /// go. An emoji outside the basic plane is a pair of surrogates, so both of its units vanish.
    /// </summary>
    public static TheoryData<string, string> Emoji => new()
    {
        { "ab\uD83D\uDE00", "ab" },
        { "\uD83D\uDE00\uD83D\uDC4D", "" },
        { "a\tb\nc\rd\0", "a\tb\nc\rd\0" },
        { "a\u000Bb", "ab" },
        { "\uFFFE\uFFFFok", "ok" },
        { "\uE000\uFFFD\uD7FF ", "\uE000\uFFFD\uD7FF " },
        { "\u001F\u0001", "" },
    };

    [Theory]
    [MemberData(nameof(Emoji))]
    public void The_emoji_filter_keeps_only_the_plain_code_units(string text, string expected)
    {
        Assert.Equal(expected, CommonUtil.filterEmoji(text));
    }

    [Fact]
    public void The_emoji_filter_drops_lone_surrogate_halves()
    {
        // Kept out of the case table: the test runner's text encoding would mend the lone halves before the call.
        Assert.Equal("xyz", CommonUtil.filterEmoji("x\uD83Dy\uDE00z"));
    }

    [Fact]
    public void The_emoji_filter_returns_plain_text_itself_and_nil_as_nil()
    {
        // Built at run time, so it is a separate instance and Assert.Same passes only if the
        // filter hands back its argument rather than an equal copy.
        string text = new('a', 3);
        Assert.Same(text, CommonUtil.filterEmoji(text));
        Assert.Null(CommonUtil.filterEmoji(null));
    }

    /// <summary>
    /// Red grows with x, green with y and blue alternates, so each pixel differs from the others
    /// and a swapped axis or shifted sample shows up.
    /// </summary>
    private static Texture2D Checker(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color(x / (float)width, y / (float)height, (x + y) % 2, 1f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// The sizes mix shrinking and growing on separate axes, and end with a single pixel, which
    /// samples only the corner (0, 0).
    /// </summary>
    [Theory]
    [InlineData(8, 4, 3, 5)]
    [InlineData(4, 4, 9, 2)]
    [InlineData(5, 3, 1, 1)]
    public void Scaling_samples_the_source_at_each_pixels_lower_left_corner(int sw, int sh, int w, int h)
    {
        Texture2D source = Checker(sw, sh);
        Color32[] before = source.GetPixels32();

        Texture2D scaled = CommonUtil.ScaleTexture(source, w, h);

        Assert.Equal((w, h, source.format), (scaled.width, scaled.height, scaled.format));
        // Sampling is at x / w, not at the pixel centre (x + 0.5) / w: for a width of 3 the
        // positions are 0, 1/3 and 2/3. Both sides are cast to Color32 so they are compared as
        // stored bytes, free of float rounding.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal((Color32)source.GetPixelBilinear((float)x / w, (float)y / h), (Color32)scaled.GetPixel(x, y));
        // The source must come out unchanged.
        Assert.Equal(before, source.GetPixels32());
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(8193, 4)]
    [InlineData(4, -1)]
    public void Scaling_refuses_sizes_outside_1_to_8192(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonUtil.ScaleTexture(Checker(2, 2), w, h));
    }

    [Fact]
    public void Encoding_and_decoding_round_trip_through_the_engines_codecs()
    {
        Texture2D source = Checker(6, 4);
        byte[] png = CommonUtil.LocalSaveTexture2D(source, isJPG: false);
        byte[] jpg = CommonUtil.LocalSaveTexture2D(source, isJPG: true);
        // Starts at 1 × 1, so the pixel comparison can pass only if loading also resizes the
        // texture to 6 × 4.
        var target = new Texture2D(1, 1);

        CommonUtil.LoadImage(target, png);

        Assert.Equal(source.GetPixels32(), target.GetPixels32());
        // JPG loses detail, so its bytes are compared with the engine's output at quality 75
        // instead of decoding them; PNG is lossless and can be compared pixel by pixel.
        Assert.Equal(source.EncodeToJPG(75), jpg);
        Assert.Equal(source.EncodeToJPG(20), CommonUtil.EncodeToJPG(source, 20));
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal((0xFF, 0xD8), (jpg[0], jpg[1]));
    }

    [Fact]
    public void Bytes_that_are_no_picture_or_too_large_a_picture_leave_the_texture_as_it_was()
    {
        var target = new Texture2D(3, 2);
        // A PNG keeps its width big-endian in bytes 16 to 19, and 0x2328 is 9000. The height stays
        // 2 from the real picture. The header's checksum is not updated, so the size has to be
        // judged before a decoder could complain about that.
        byte[] huge = new Texture2D(2, 2).EncodeToPNG();
        // Declare 9000 × 2 pixels in the header: refused before decoding.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x23; huge[19] = 0x28;

        Assert.Throws<InvalidDataException>(() => CommonUtil.LoadImage(target, "not a picture"u8.ToArray()));
        var e = Assert.Throws<InvalidDataException>(() => CommonUtil.LoadImage(target, huge));

        Assert.Contains("9000 x 2", e.Message);
        Assert.Equal((3, 2), (target.width, target.height));
    }

    public static TheoryData<DeviceOrientation, string> Orientations => new()
    {
        { DeviceOrientation.LandscapeLeft, "LandscapeLeft" }, { DeviceOrientation.LandscapeRight, "LandscapeRight" },
        { DeviceOrientation.FaceUp, "FaceUp" }, { DeviceOrientation.FaceDown, "FaceDown" },
        { DeviceOrientation.Portrait, "" }, { DeviceOrientation.PortraitUpsideDown, "" }, { DeviceOrientation.Unknown, "" },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Only_landscape_and_flat_orientations_have_a_name(DeviceOrientation orientation, string expected)
    {
        // Three different axis values make a mix-up between x, y and z visible.
        Engine.Input.Feed(new InputState { deviceOrientation = orientation, acceleration = new Vector3(0.1f, -0.9f, 0.2f) }, 1f / 30f);

        CommonUtil.getAcceleration(out float x, out float y, out float z);

        Assert.Equal(expected, CommonUtil.getDeviceOrientation());
        Assert.Equal((0.1f, -0.9f, 0.2f), (x, y, z));
    }

    [Fact]
    public void Vibrating_asks_the_device_once()
    {
        // The count is compared with its earlier value, so the test does not depend on the counter
        // starting at zero.
        int before = Handheld.vibrateCount;
        CommonUtil.Vibrate();
        Assert.Equal(before + 1, Handheld.vibrateCount);
    }
}
