/*
 * Checks the Lua pb modules at the level of raw wire bytes, without any schema. Packing is
 * compared with Google.Protobuf's CodedOutputStream, while slices, conversions, hex helpers and
 * error messages are checked against fixed values. xUnit creates a new instance of the class for
 * each test case, so the Lua state in _lua is not shared between cases and is disposed after each.
 */
using Google.Protobuf;

namespace LuaBridge.Tests.Modules;

public sealed class PbWireTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void BufferPackMatchesTheRuntimeCodedStream()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteUInt64(300); o.WriteString("hi"); o.WriteFixed32(7); o.WriteFixed64(8);
        o.WriteSInt32(-2); o.WriteSInt64(-3); o.WriteInt32(-1); o.WriteFloat(0.5f); o.WriteDouble(2.5); o.WriteBool(true);
        // CodedOutputStream buffers its writes; without the flush the memory stream would lack the
        // expected bytes.
        o.Flush();
        Assert.Equal(ms.ToArray(), _lua.Bytes("""
            local buffer = require("pb.buffer")
            local b = buffer.new()
            assert(b:pack("vs", 300, "hi") == b)
            b:pack("dq jJ i fF b", 7, 8, -2, -3, -1, 0.5, 2.5, true)
            assert(#b == b:len())
            return b:result()
            """));
        // Lua escapes are decimal, so \172\2 is AC 02, the varint for 300. The c format appends h
        // as the bare byte 68, with no length prefix.
        Assert.Equal("AC 02 68", _lua.Text("return require('pb.buffer').new('\\172\\2'):pack('c', 'h'):tohex()"));
    }

    [Fact]
    public void SliceReadsNestedMessagesWithViews()
    {
        // A tag is field number * 8 + wire type: 18 is field 2 with a length, 10 is field 1 with a
        // length, 24 is field 3 as a varint. The inner message takes 4 bytes and the outer one 8,
        // so @ gives the one-based end position 9. Reading past the inner view gives nil, and
        // leave resumes after it at tag 24.
        Assert.Equal(true, _lua.Eval("""
            local pb, slice = require("pb"), require("pb.slice")
            -- field 1: a nested message { field 2: "xy" }, then field 3: varint 5
            local inner = pb.pack("vs", 18, "xy")
            local s = slice.new(pb.pack("vsvv", 10, inner, 24, 5))
            assert(s:unpack("v") == 10 and s:level() == 1)
            s:enter()
            assert(s:level() == 2 and #s == #inner)
            local tag, text = s:unpack("vs")
            assert(tag == 18 and text == "xy" and s:unpack("v") == nil)
            local _, level = s:leave()
            assert(level == 1)
            local t, v = s:unpack("vv")
            assert(t == 24 and v == 5)
            assert(s:unpack("@") == #s + 1)
            s:unpack("*", 1)
            return s:pos() == 1 and s:unpack("v") == 10
            """));
    }

    /// <summary>
    /// Zigzag maps -1 to 1 and -2 to 3. The minimum 64-bit integer maps to all ones, which a signed
    /// Lua integer shows as -1.
    /// </summary>
    [Theory]
    [InlineData("encode_sint32(-1)", 1L)]
    [InlineData("decode_sint32(3)", -2L)]
    [InlineData("encode_uint32(-1)", 4294967295L)]
    [InlineData("decode_int32(4294967295)", -1L)]
    [InlineData("encode_sint64(math.mininteger)", -1L)]
    [InlineData("decode_sint64(-1)", long.MinValue)]
    [InlineData("encode_float(1.0)", 0x3F800000L)]
    [InlineData("encode_double(1.0)", 0x3FF0000000000000L)]
    public void ConvFunctionsMatchTheWireRules(string call, long expected)
    {
        Assert.Equal(expected, _lua.Eval($"return require('pb.conv').{call}"));
    }

    [Fact]
    public void HexHelpersRoundTrip()
    {
        Assert.Equal("00 7F FF", _lua.Text("return require('pb').tohex('\\0\\127\\255')"));
        Assert.Equal(new byte[] { 0, 0x7F, 0xFF }, _lua.Bytes("return require('pb').fromhex('00 7f FF')"));
        // 0.5 is exact in single precision, so the round trip can be compared without a tolerance.
        Assert.Equal(0.5, _lua.Eval("return require('pb.conv').decode_float(require('pb.conv').encode_float(0.5))"));
    }

    /// <summary>
    /// Byte 255 has its continuation bit set but nothing follows it; \5ab announces 5 bytes when 2
    /// remain.
    /// </summary>
    [Theory]
    [InlineData("require('pb.slice').new('\\255'):unpack('v')", "invalid varint")]
    [InlineData("require('pb.slice').new('\\5ab'):enter()", "exceeds the view")]
    [InlineData("require('pb').pack('Q', 1)", "invalid formater")]
    [InlineData("require('pb').pack('v', 'x')", "number expected, got string")]
    [InlineData("require('pb.buffer').pack({}, 'v', 1)", "pb.Buffer expected")]
    public void BadInputRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }
}
