/*
 * Checks zlib, lz4, rapidjson and struct against fixed answers, and sends data between them and
 * other .NET implementations. The constructor puts the modules into globals, which the chunks use
 * without requiring them again. Fixed answers are compared as text by one theory. The other tests
 * cross over: K4os frames are decoded in Lua, while Lua's zlib and JSON output is read by
 * ZLibStream and System.Text.Json. Binary input goes in through SetBytes, because chunk text is
 * encoded as UTF-8 and could not carry arbitrary bytes unchanged.
 */
using System.Buffers;
using System.IO.Compression;
using System.Text.Json.Nodes;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;

namespace LuaBridge.Tests.Modules;

/// <summary>Cases from the documented behaviour of the libraries the modules follow, checked against a second
/// implementation where one exists (K4os for LZ4, System.IO.Compression for zlib, System.Text.Json for JSON).</summary>
public sealed class DocumentedCasesTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public DocumentedCasesTests() => _lua.Eval("lz4, zlib, json, struct = require('lz4'), require('zlib'), require('rapidjson'), require('struct')");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Eval keeps only a chunk's first result, so rows use select to bring a later one forward. In
    /// Bc0 the byte 3 makes c0 take abc, and the next position is the second result. The partial
    /// decompress stops after 12 of 800 bytes, which is abcdefgh and then abcd. Three nested tables
    /// fail with max_depth 2 and pass with 3. JSON pointers count from zero, so /a/1 in [1,2,3] is
    /// 2, and /a/3 lies past the end and gives the default.
    /// </summary>
    [Theory]
    // the module's answer, then what it must equal
    [InlineData("return struct.unpack('Bc0', '\\3abcde')", "abc")]
    [InlineData("return select('#', struct.unpack('Bc0', '\\3abcde'))", "2")]
    [InlineData("return select(2, struct.unpack('<i2c0i1', '\\2\\0xy\\9'))", "9")]
    [InlineData("return tostring(zlib.BEST_SPEED) .. ' ' .. tostring(zlib.BEST_COMPRESSION) .. ' ' .. tostring(zlib.DEFAULT_COMPRESSION)", "1 9 -1")]
    [InlineData("local f = zlib.deflate() local a = f('abc') local b, eof = f() return tostring(eof) .. ' ' .. zlib.inflate()(a .. b)", "true abc")]
    [InlineData("local f = zlib.inflate() f(zlib.deflate()('x', 'finish')) return (select(2, pcall(f, '')):match('IllegalState.*'))", "IllegalState: calling inflate function when stream was previously closed")]
    [InlineData("return tostring(lz4.block_64KB) .. tostring(lz4.block_256KB) .. tostring(lz4.block_1MB) .. tostring(lz4.block_4MB)", "4567")]
    [InlineData("return lz4.decompress(lz4.compress('first ') .. lz4.compress('second'))", "first second")]
    [InlineData("return lz4.decompress(lz4.compress('abc', { block_size = lz4.block_1MB }))", "abc")]
    [InlineData("return lz4.decompress('\\80\\42\\77\\24\\3\\0\\0\\0xyz' .. lz4.compress('after skip'))", "after skip")]
    [InlineData("local s = string.rep('abcdefgh', 100) return lz4.block_decompress_safe_partial(lz4.block_compress(s), 12, #s)", "abcdefghabcd")]
    [InlineData("local s = string.rep('xy', 50) return lz4.block_decompress_safe(lz4.block_compress(s), #s) == s and lz4.block_decompress_fast(lz4.block_compress(s), #s) == s", "true")]
    [InlineData("return json.encode({ 1.5, 2.25, 1e21, 1e-7, 0.1, 100.0, -0.0 })", "[1.5,2.25,1e21,1e-7,0.1,100.0,-0.0]")]
    [InlineData("return json.encode({ 1e20, 123456.789, 1.5e300, 5e-324 })", "[100000000000000000000.0,123456.789,1.5e300,5e-324]")]
    [InlineData("return json.encode({ 0.5, 0.25 }, { pretty = true })", "[\n    0.5,\n    0.25\n]")]
    [InlineData("return json.encode(json.object({ a = { 1.5, json.array() }, }), { pretty = true })", "{\n    \"a\": [\n        1.5,\n        []\n    ]\n}")]
    [InlineData("return json.encode({ 'a,b', '[{:}]' }, { pretty = true })", "[\n    \"a,b\",\n    \"[{:}]\"\n]")]
    [InlineData("return (select(2, pcall(json.encode, { { { 1 } } }, { max_depth = 2 })):match('nested.*'))", "nested too depth")]
    [InlineData("return json.encode({ { { 1 } } }, { max_depth = 3 })", "[[[1]]]")]
    [InlineData("return json._NAME .. ' ' .. json._VERSION", "rapidjson 0.5.0")]
    [InlineData("return json.Document('{\"a\":[1,2,3]}'):get('/a/1')", "2")]
    [InlineData("return json.Document('{\"a\":[1,2,3]}'):get('/a/3', 'no such value')", "no such value")]
    [InlineData("local d = json.Document('{\"a\":[1,2,3]}') d:set('/a/1', 123) return d:stringify()", "{\"a\":[1,123,3]}")]
    [InlineData("return tostring(json.SchemaValidator(json.SchemaDocument({ type = 'object' })):validate(json.Document({})))", "true")]
    public void ModuleAnswersAsDocumented(string script, string expected)
    {
        object? value = _lua.Eval(script);
        // Strings arrive as bytes, booleans are spelled as Lua spells them, and numbers use the
        // invariant culture so that the machine's regional settings cannot change the text.
        string text = value switch
        {
            byte[] b => System.Text.Encoding.UTF8.GetString(b),
            bool b => b ? "true" : "false",
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "nil",
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void ConcatenatedFramesOfTheSecondImplementationDecodeWhole()
    {
        // The two frames use different settings, so the decoder must go on after the first one
        // ends and read the second one's header afresh. At 64 KB a block, the 100,000 zeros span
        // two blocks, of 65,536 and 34,464 bytes.
        byte[] a = Frame("one frame, "u8.ToArray(), new LZ4EncoderSettings { ContentChecksum = true });
        byte[] b = Frame(new byte[100_000], new LZ4EncoderSettings { BlockSize = 64 * 1024 });
        _lua.SetBytes("frames", [.. a, .. b]);
        byte[] back = _lua.Bytes("return lz4.decompress(frames)");
        // The whole result is 11 + 100,000 bytes; stopping after the first frame would return only
        // the text.
        Assert.Equal([.. "one frame, "u8.ToArray(), .. new byte[100_000]], back);
    }

    private static byte[] Frame(byte[] data, LZ4EncoderSettings settings)
    {
        var output = new ArrayBufferWriter<byte>();
        LZ4Frame.Encode(data.AsSpan(), output, settings);
        // Copies the bytes out, as the span is only a view of the writer's buffer.
        return output.WrittenSpan.ToArray();
    }

    [Fact]
    public void ADeflateStreamFinishedByANilCallInflatesWithTheSecondImplementation()
    {
        // The first call may return only part of the output, or none, while the compressor holds
        // data back. The call without an argument ends the stream and returns the rest, so both
        // pieces are needed, in this order.
        byte[] packed = _lua.Bytes("local f = zlib.deflate(zlib.BEST_COMPRESSION) local a = f(string.rep('lua ', 500)) local b = f() return a .. b");
        // ZLibStream expects the zlib header and trailer, so bare deflate data would fail here.
        using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var back = new MemoryStream();
        z.CopyTo(back);
        Assert.Equal(string.Concat(Enumerable.Repeat("lua ", 500)), System.Text.Encoding.ASCII.GetString(back.ToArray()));
    }

    [Fact]
    public void FloatsReadBackExactlyWithTheSecondImplementation()
    {
        // Picked to strain number formatting: 1.0 / 3 needs many digits, 4.9e-324 is the smallest
        // positive double, and double.MaxValue is the largest.
        double[] values = [0.1, 1.0 / 3, 2.5e-8, 6.02214076e23, 123456789.125, 4.9e-324, double.MaxValue, 1e-6, 1e21 * 9];
        // R writes text that parses back to the same double. With a culture that uses a decimal
        // comma, 0.1 would turn into two entries in the Lua table.
        _lua.Eval("values = { " + string.Join(", ", values.Select(v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture))) + " }");
        string text = _lua.Text("return json.encode(values, { pretty = true })");
        var parsed = JsonNode.Parse(text)!.AsArray().Select(n => n!.GetValue<double>()).ToArray();
        // Compares with no tolerance, so a single lost digit in the encoder's output fails the
        // test.
        Assert.Equal(values, parsed);
    }
}
