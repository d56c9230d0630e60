/*
 * Tests the zlib Lua module against the .NET compression streams, System.IO.Hashing and known
 * checksum values. Data passes between C# and Lua as raw bytes: one side packs and the other
 * unpacks, so a mistake shared by the module's own deflate and inflate would still show. The
 * checksum tests cover feeding in pieces, combining two running checksums, and ChecksumCombine
 * called directly from C#.
 */
using System.IO.Compression;
using System.IO.Hashing;
using LuaBridge.Modules.Zlib;
using System.Text;

namespace LuaBridge.Tests.Modules;

public sealed class ZlibModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives 2000 lines of 15 or 16 bytes, at least 30000 bytes in all. The numbers repeat after 97
    /// lines, so the text packs well, and it is long enough to be split at byte 1000.
    /// </summary>
    private static byte[] Sample() =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i % 97} of text\n")));

    /// <summary>
    /// Window bits follow the zlib convention: 15 writes a zlib header, 31 (15 + 16) a gzip header,
    /// and -15 raw deflate data with no header.
    /// </summary>
    [Theory]
    [InlineData(15, "zlib")]
    [InlineData(31, "gzip")]
    [InlineData(-15, "raw")]
    public void DeflateOutputIsReadByTheRuntime(int windowBits, string kind)
    {
        byte[] data = Sample();
        _lua.SetBytes("data", data);
        // bin and bout are totals over both calls, not counts for the last one, so they must equal
        // #data and #a + #b.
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
        // Output that was merely stored would also unpack correctly, so the size shows that
        // compression took place.
        Assert.True(packed.Length < data.Length / 4);
    }

    /// <summary>
    /// With an empty windowBits the script calls inflate() with no argument, which must recognise
    /// both zlib and gzip headers by itself. Raw data has no header, so it needs the explicit -15.
    /// </summary>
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
        // The writer must be closed before packed is read, because closing writes the last block
        // and any trailer.
        using (Stream writer = kind switch
        {
            "gzip" => new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true),
            "raw" => new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true),
            _ => new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true),
        })
            writer.Write(data);
        _lua.SetBytes("packed", packed.ToArray());
        // The assert at the top of the loop fails if eof comes before the last 100-byte piece, and
        // the one after it fails if eof never comes.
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
        // Without the sync flush, deflate may keep so short a text in its buffer and inflate would
        // have nothing to return.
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
        // Lua integers arrive as boxed long values, so the expected numbers carry the L suffix.
        Assert.Equal(0x091E01DEL, _lua.Eval("return require('zlib').adler32()('123456789')"));
        // Three ways to continue a checksum must agree: feeding one function twice, calling it
        // with no argument to read its value, and passing an earlier number as the first argument.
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

    /// <summary>
    /// The lengths cover empty runs on either side, both sides of 5552 (the longest run zlib sums
    /// for Adler-32 before reducing), and runs longer than the Adler-32 modulus 65521.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 9)]
    [InlineData(9, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 5)]
    [InlineData(5551, 5553)]
    [InlineData(70000, 130000)]
    public void CombiningTwoChecksumFunctionsGivesTheChecksumOfBothRuns(int firstLength, int secondLength)
    {
        byte[] data = new byte[firstLength + secondLength];
        // The seed comes from the lengths, so a failing row fails again with the same bytes.
        new Random(firstLength * 31 + secondLength).NextBytes(data);
        _lua.SetBytes("data", data);
        // c1(c2) and a1(a2) come before c1() and a1() in the list because combining changes the
        // function, and the last two values must show the state after it.
        long[] results = _lua.Text($$"""
            local zlib = require("zlib")
            local first, second = data:sub(1, {{firstLength}}), data:sub({{firstLength}} + 1)
            local c1, c2, a1, a2 = zlib.crc32(), zlib.crc32(), zlib.adler32(), zlib.adler32()
            c1(first); c2(second); a1(first); a2(second)
            local whole = zlib.adler32()
            whole(data)
            return string.format("%d %d %d %d %d", c1(c2), a1(a2), whole(), c1(), a1())
            """).Split(' ').Select(long.Parse).ToArray();
        Assert.Equal(Crc32.HashToUInt32(data), results[0]);
        // CRC-32 is compared with the .NET result, while Adler-32 is compared with the module's
        // own pass over the whole data.
        Assert.Equal(results[2], results[1]);
        // the call that combines leaves the function at the combined value
        Assert.Equal(results[0], results[3]);
        Assert.Equal(results[1], results[4]);
    }

    [Fact]
    public void CombinedChecksumsKeepRollingAndCombineAgain()
    {
        // d takes plain text again after combining: 4 bytes, 4 combined and 1 more make the 9
        // bytes of the known value.
        Assert.Equal(true, _lua.Eval("""
            local zlib = require("zlib")
            local a, b, c = zlib.crc32(), zlib.crc32(), zlib.crc32()
            a("123"); b("456"); c("789")
            b(c)          -- b covers "456789"
            a(b)          -- a covers "123456789": the combined length carries over
            local d, e = zlib.adler32(), zlib.adler32()
            d("1234"); e("5678"); d(e); d("9")
            local f = zlib.adler32()
            f("12"); f(f) -- a function combined with itself covers its run twice
            local g = zlib.adler32()
            g("1212")
            return a() == 0xCBF43926 and d() == 0x091E01DE and f() == g()
            """));
    }

    [Fact]
    public void CrcCombinesByLengthAloneAtAnySize()
    {
        // Both halves are 500 zero bytes and so share one CRC, which serves as the first and the
        // second argument. The length passed is that of the second run.
        byte[] zeros = new byte[1000];
        uint half = Crc32.HashToUInt32(zeros.AsSpan(0, 500));
        Assert.Equal(Crc32.HashToUInt32(zeros), ChecksumCombine.Crc32(half, half, 500));
        // a length far beyond anything a script could feed: moving past n bytes then 7 is moving past n + 7
        long length = (1L << 33) + 7;
        uint once = ChecksumCombine.Crc32(0x12345678, 0x9ABCDEF0, length);
        // A second CRC of 0 adds nothing, so the inner call yields just the first CRC moved past
        // 2^33 bytes. The outer call moves it past 7 more and adds the second CRC.
        uint twice = ChecksumCombine.Crc32(ChecksumCombine.Crc32(0x12345678, 0, length - 7), 0x9ABCDEF0, 7);
        Assert.Equal(once, twice);
        // Moving past 0 bytes and adding 0 must leave the value as it was.
        Assert.Equal(0x12345678u, ChecksumCombine.Crc32(0x12345678, 0, 0));
    }

    [Theory]
    [InlineData("local z = require('zlib') z.crc32()(z.adler32())", "crc32 function expected")]
    [InlineData("local z = require('zlib') z.adler32()(z.crc32())", "adler32 function expected")]
    [InlineData("local z = require('zlib') z.adler32()(print)", "adler32 function expected")]
    [InlineData("local z = require('zlib') z.adler32()(function() return 1 end)", "adler32 function expected")]
    [InlineData("local z = require('zlib') z.crc32()(z.deflate())", "crc32 function expected")]
    public void CombiningRefusesAnythingButTheSameKindOfChecksum(string script, string expected)
    {
        Assert.Contains(expected, _lua.Error(script));
        // After the refusal, a new checksum in the same Lua state must still give the right value.
        Assert.Equal(0xCBF43926L, _lua.Eval("return require('zlib').crc32()('123456789')"));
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
