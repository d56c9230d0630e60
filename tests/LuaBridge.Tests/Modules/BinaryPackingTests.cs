/*
 * Holds the pack and struct modules to Lua's string.pack, byte for byte when packing and value for
 * value when unpacking its output. Each theory row gives the module's format, the matching Lua
 * format and a Lua list of values, all pasted as source text into the chunks. The constructor
 * loads the modules into the globals lpack and struct, which those chunks rely on. Rules with no
 * counterpart in string.pack, and the error messages, have their own tests.
 */
namespace LuaBridge.Tests.Modules;

/// <summary>The pack and struct modules checked against Lua's own string.pack where the formats overlap.</summary>
public sealed class BinaryPackingTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public BinaryPackingTests() => _lua.Eval("lpack = require('pack') struct = require('struct')");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// In lpack formats a number after a letter is a repeat count, so &lt;i3 is three four-byte
    /// integers, not one of three bytes. Here b is the unsigned byte and c the signed one, while p,
    /// P and a prefix the string with a length of one, two and eight bytes.
    /// </summary>
    [Theory]
    [InlineData("<i", "<i4", "-7")]
    [InlineData(">I", ">I4", "4000000000")]
    [InlineData("<h>H", "<h>H", "-2, 65535")]
    [InlineData("<l", "<i8", "math.mininteger")]
    [InlineData(">L", ">J", "-1")]
    [InlineData("<b c", "<B b", "200, -3")]
    [InlineData("<f d n", "<f d n", "0.5, -1.25, 3.0")]
    [InlineData("z", "z", "'zero-terminated'")]
    [InlineData("<p", "<s1", "'short'")]
    [InlineData(">P", ">s2", "'longer'")]
    [InlineData("<a", "<s8", "'sized'")]
    [InlineData("<i3", "<i4i4i4", "1, 2, 3")]
    public void PackMatchesLuaStringPack(string lpackFormat, string luaFormat, string values)
    {
        Assert.Equal(
            _lua.Bytes($"return string.pack('{luaFormat}', {values})"),
            _lua.Bytes($"return lpack.pack('{lpackFormat}', {values})"));
        // The next position comes before the values in lpack.unpack. For <i3 the 12 bytes give 13,
        // 1, 2, 3, so got has one entry more than want. With $$ only doubled braces are filled in
        // by C#; single ones are Lua tables.
        Assert.Equal(true, _lua.Eval($$"""
            local bytes = string.pack('{{luaFormat}}', {{values}})
            local got = { lpack.unpack(bytes, '{{lpackFormat}}') }
            local want = { {{values}} }
            assert(got[1] == #bytes + 1, "next position")
            for i = 1, #want do assert(got[i + 1] == want[i], i) end
            return #got == #want + 1
            """));
    }

    [Fact]
    public void UnpackTakesAStartAndRawLengths()
    {
        // Start 3 skips xx, then A5 and A6 take 5 + 6 = 11 raw bytes, so the next position is 14.
        // In the second call four bytes satisfy only the first i, which leaves the position at 5
        // and no second value.
        Assert.Equal(true, _lua.Eval("""
            local next, a, b = lpack.unpack("xxhello world", "A5A6", 3)
            assert(a == "hello" and b == " world" and next == 14)
            -- stops quietly where the data runs out
            local n, x, y = lpack.unpack("\1\0\0\0", "<ii")
            return n == 5 and x == 1 and y == nil
            """));
    }

    /// <summary>
    /// In struct formats the number is a size in bytes, b is signed and s ends with a zero byte.
    /// Alignment adds padding: &lt;!4 b i4 takes 1 + 3 + 4 = 8 bytes and &gt;!8 h d takes 2 + 6 + 8
    /// = 16. The x writes a byte but takes no value.
    /// </summary>
    [Theory]
    [InlineData("<i4", "<i4", "-7")]
    [InlineData(">I2", ">I2", "65535")]
    [InlineData("<i8", "<i8", "math.mininteger")]
    [InlineData(">i3", ">i3", "-100000")]
    [InlineData("<b B h H l L", "<b B h H j J", "-1, 255, -300, 60000, -5, 7")]
    [InlineData("<f d", "<f d", "0.25, 1e300")]
    [InlineData("s", "z", "'text'")]
    [InlineData("c4", "c4", "'abcd'")]
    [InlineData("<!4 b i4", "<!4 b i4", "1, 2")]
    [InlineData(">!8 h d", ">!8 h d", "1, 2.5")]
    [InlineData("<x i2", "<x i2", "9")]
    public void StructMatchesLuaStringPack(string structFormat, string luaFormat, string values)
    {
        byte[] expected = _lua.Bytes($"return string.pack('{luaFormat}', {values})");
        Assert.Equal(expected, _lua.Bytes($"return struct.pack('{structFormat}', {values})"));
        // Here the next position follows the values, the reverse of lpack.unpack, so it is read
        // from got[got.n].
        Assert.Equal(true, _lua.Eval($$"""
            local bytes = string.pack('{{luaFormat}}', {{values}})
            local got = table.pack(struct.unpack('{{structFormat}}', bytes))
            local want = { {{values}} }
            for i = 1, #want do assert(got[i] == want[i], i) end
            return got.n == #want + 1 and got[got.n] == #bytes + 1
            """));
        // The length of an s item depends on its text, so struct.size has no answer for it; that
        // case is checked among the errors.
        if (!structFormat.Contains('s'))
            Assert.Equal((long)expected.Length, _lua.Eval($"return struct.size('{structFormat}')"));
    }

    [Fact]
    public void StructLengthPrefixedStringsUseC0()
    {
        // When packing, c0 writes the whole string; when unpacking, it takes its length from the
        // value before it. Two length bytes and five of text make 7, so the next position is 8.
        Assert.Equal(true, _lua.Eval("""
            local s = struct.pack("<I2c0", 5, "hello")
            -- the length is consumed by c0: only the text and the next position come back
            local text, next, extra = struct.unpack("<I2c0", s)
            return s == "\5\0hello" and text == "hello" and next == 8 and extra == nil
            """));
    }

    /// <summary>
    /// The p row fails because 300 does not fit the one-byte length, whose highest value is 255.
    /// Error also runs a further chunk, so each row shows that the state survives the failure.
    /// </summary>
    [Theory]
    [InlineData("lpack.pack('Q', 1)", "invalid format option 'Q'")]
    [InlineData("lpack.pack('i', 'x')", "number expected, got string")]
    [InlineData("lpack.pack('p', string.rep('x', 300))", "string too long")]
    [InlineData("struct.pack('i17', 1)", "out of limits")]
    [InlineData("struct.pack('!3 i', 1)", "power of 2")]
    [InlineData("struct.unpack('i4', 'ab')", "data string too short")]
    [InlineData("struct.unpack('s', 'abc')", "unfinished string")]
    [InlineData("struct.size('s')", "no fixed size")]
    [InlineData("struct.pack('c5', 'abc')", "string too short")]
    public void BadFormatsAndDataRaiseLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }

    [Fact]
    public void LuaStringFunctionsAreLeftAlone()
    {
        Assert.Equal(true, _lua.Eval("local before = string.pack require('pack') return string.pack == before and string.unpack ~= lpack.unpack"));
    }
}
