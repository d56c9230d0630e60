using System.IO.Compression;
using System.Text;

namespace LuaBridge.Tests.Modules;

public sealed class ZlibModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    private static byte[] Sample() =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i % 97} of text\n")));

    [Theory]
    [InlineData(15, "zlib")]
    [InlineData(31, "gzip")]
    [InlineData(-15, "raw")]
    public void DeflateOutputIsReadByTheRuntime(int windowBits, string kind)
    {
        byte[] data = Sample();
        _lua.SetBytes("data", data);
        byte[] packed = _lua.Bytes($"""
            local zlib = require("zlib")
            local f = zlib.deflate(9, {windowBits})
            local a = f(data:sub(1, 1000))
            local b, eof, bin, bout = f(data:sub(1001), "finish")
            assert(eof and bin == #data and bout == #a + #b)
            return a .. b
            """);
        using Stream inner = new MemoryStream(packed);
        using Stream reader = kind switch
        {
            "gzip" => new GZipStream(inner, CompressionMode.Decompress),
            "raw" => new DeflateStream(inner, CompressionMode.Decompress),
            _ => new ZLibStream(inner, CompressionMode.Decompress),
        };
        var unpacked = new MemoryStream();
        reader.CopyTo(unpacked);
        Assert.Equal(data, unpacked.ToArray());
        Assert.True(packed.Length < data.Length / 4);
    }

    [Theory]
    [InlineData("zlib", "")]
    [InlineData("gzip", "")]
    [InlineData("zlib", "15")]
    [InlineData("gzip", "31")]
    [InlineData("raw", "-15")]
    public void InflateReadsRuntimeOutputInPieces(string kind, string windowBits)
    {
        byte[] data = Sample();
        var packed = new MemoryStream();
        using (Stream writer = kind switch
        {
            "gzip" => new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true),
            "raw" => new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true),
            _ => new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true),
        })
            writer.Write(data);
        _lua.SetBytes("packed", packed.ToArray());
        byte[] result = _lua.Bytes($$"""
            local f = require("zlib").inflate({{windowBits}})
            local parts, eof = {}, false
            for i = 1, #packed, 100 do
              assert(not eof)
              local out
              out, eof = f(packed:sub(i, i + 99))
              parts[#parts + 1] = out
            end
            assert(eof, "end of stream not seen")
            return table.concat(parts)
            """);
        Assert.Equal(data, result);
    }

    [Fact]
    public void SyncFlushMakesEverythingSoFarDecodable()
    {
        Assert.Equal("hello world", _lua.Text("""
            local zlib = require("zlib")
            local d, i = zlib.deflate(), zlib.inflate()
            local part = i(d("hello ", "sync"))
            return part .. i(d("world", "sync"))
            """));
    }

    [Fact]
    public void ChecksumsMatchKnownValuesAndRoll()
    {
        // published check values of "123456789"
        Assert.Equal(0xCBF43926L, _lua.Eval("return require('zlib').crc32()('123456789')"));
        Assert.Equal(0x091E01DEL, _lua.Eval("return require('zlib').adler32()('123456789')"));
        Assert.Equal(true, _lua.Eval("""
            local zlib = require("zlib")
            local c, a = zlib.crc32(), zlib.adler32()
            c("1234"); c("56789"); a("1234"); a("56789")
            return c() == 0xCBF43926 and a() == 0x091E01DE
               and zlib.crc32("123456789") == 0xCBF43926
               and zlib.crc32(zlib.crc32("1234"), "56789") == 0xCBF43926
               and zlib.adler32(zlib.adler32("1234"), "56789") == 0x091E01DE
            """));
    }

    [Theory]
    [InlineData("return require('zlib').inflate()('not compressed at all')", "invalid compressed data")]
    [InlineData("return require('zlib').deflate(12)", "bad argument #1 to 'deflate'")]
    [InlineData("return require('zlib').deflate(6, 7)", "invalid window size 7")]
    [InlineData("return require('zlib').deflate()('x', 'bogus')", "invalid option 'bogus'")]
    [InlineData("return require('zlib').deflate()({})", "string expected, got table")]
    [InlineData("local f = require('zlib').deflate() f('x', 'finish') f('y')", "IllegalState: calling deflate function when stream was previously closed")]
    public void BadInputRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }

    [Fact]
    public void ErrorsCarryTheCallersPosition()
    {
        string message = _lua.Error("local zlib = require('zlib')\n\nzlib.deflate(99)");
        Assert.StartsWith("test:3:", message);
    }

    [Fact]
    public void VersionIsNumeric()
    {
        Assert.Equal(true, _lua.Eval("local a, b, c = require('zlib').version() return math.type(a) == 'integer' and b ~= nil and c ~= nil"));
    }
}
