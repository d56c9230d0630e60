/*
 * Cross-checks the Lua lz4 module against the K4os.Compression.LZ4 library, so that a mistake
 * shared by the module's compressor and decompressor still shows. Frames and raw blocks made in
 * Lua are decoded by the library, and the library's output is decoded in Lua. Bytes enter a script
 * as a global set with SetBytes and leave as its return value. The remaining tests feed
 * hand-written blocks and bad arguments and compare the result or the error text.
 */
using System.Buffers;
using System.Text;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;

namespace LuaBridge.Tests.Modules;

public sealed class Lz4ModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The two remainders repeat together after 113 * 7 = 791 lines, about 14 KB, which lies inside
    /// LZ4's 64 KB match window, so the text compresses well. The default gives 360,530 bytes; 500
    /// lines give 9,002.
    /// </summary>
    private static byte[] Sample(int lines = 20000) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, lines).Select(i => $"entry {i % 113}: value {i % 7}\n")));

    [Theory]
    [InlineData("nil")]
    [InlineData("{ compression_level = 9, block_size = 256, content_checksum = true }")]
    [InlineData("{ compression_level = 1, block_size = 65536, block_independent = true }")]
    public void FramesAreReadByTheLibrary(string options)
    {
        byte[] data = Sample();
        _lua.SetBytes("data", data);
        byte[] frame = _lua.Bytes($"return require('lz4').compress(data, {options})");
        // the standard frame magic number, little-endian
        Assert.Equal(new byte[] { 0x04, 0x22, 0x4D, 0x18 }, frame[..4]);
        var output = new ArrayBufferWriter<byte>();
        LZ4Frame.Decode(frame.AsSpan(), output);
        Assert.Equal(data, output.WrittenSpan.ToArray());
        Assert.True(frame.Length < data.Length / 2);
    }

    [Fact]
    public void LibraryFramesDecompressInLua()
    {
        byte[] data = Sample();
        var frame = new ArrayBufferWriter<byte>();
        // With 64 KB blocks the sample spans six of them, so Lua has to join blocks as well as
        // cope with the checksum that ends the frame.
        LZ4Frame.Encode(data.AsSpan(), frame, new LZ4EncoderSettings { ContentChecksum = true, BlockSize = 64 * 1024 });
        _lua.SetBytes("frame", frame.WrittenSpan.ToArray());
        Assert.Equal(data, _lua.Bytes("return require('lz4').decompress(frame)"));
    }

    [Fact]
    public void BlocksRoundTripWithTheLibrary()
    {
        byte[] data = Sample(500);
        _lua.SetBytes("data", data);
        byte[] block = _lua.Bytes("return require('lz4').block_compress_hc(data, 12)");
        byte[] decoded = new byte[data.Length];
        Assert.Equal(data.Length, LZ4Codec.Decode(block, decoded));
        Assert.Equal(data, decoded);

        byte[] theirs = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, theirs, LZ4Level.L00_FAST);
        // The buffer has the worst-case size, so it is cut to the n bytes written; a raw block has
        // no end mark, and trailing zeros would be read as more input.
        _lua.SetBytes("block", theirs[..n]);
        Assert.Equal(data, _lua.Bytes($"return require('lz4').block_decompress(block, {data.Length})"));
        Assert.Equal(true, _lua.Eval("local lz4 = require('lz4') return lz4.block_decompress(lz4.block_compress(''), 0) == ''"));
    }

    /// <summary>
    /// The high four bits of a block's first byte count literals: '\0' has none and ends the block,
    /// while '\16a' (0x10) has one, the 'a'. Empty input therefore still makes a non-empty block.
    /// </summary>
    [Theory]
    [InlineData("block_decompress_safe('\\0', 0)", "")]
    [InlineData("block_decompress('\\0', 0)", "")]
    [InlineData("block_decompress_fast('\\0', 0)", "")]
    [InlineData("block_decompress_safe_partial('\\0', 0, 0)", "")]
    [InlineData("block_decompress_safe_partial('\\0', 5, 5)", "")]
    [InlineData("block_decompress_safe('\\16a', 1)", "a")]
    [InlineData("block_decompress_safe(lz4.block_compress(''), 0)", "")]
    public void EmptyAndTinyBlocksDecode(string call, string expected)
    {
        Assert.Equal(Encoding.UTF8.GetBytes(expected), _lua.Bytes($"local lz4 = require('lz4') return lz4.{call}"));
    }

    /// <summary>
    /// '\16a' yields one byte where the capacity is 0, and '\0\0' goes on after its final token.
    /// Cutting 9 bytes off a frame reaches past the 4-byte end mark and a possible 4-byte checksum
    /// into block data.
    /// </summary>
    [Theory]
    [InlineData("require('lz4').block_decompress_safe('\\16a', 0)", "corrupt LZ4 block")]
    [InlineData("require('lz4').block_decompress_safe('\\0\\0', 0)", "corrupt LZ4 block")]
    [InlineData("require('lz4').decompress('not a frame at all')", "corrupt LZ4 frame")]
    [InlineData("local f = require('lz4').compress(string.rep('ab', 1000)) require('lz4').decompress(f:sub(1, #f - 9))", "corrupt LZ4 frame")]
    [InlineData("require('lz4').block_decompress('\\255\\255\\255', 10)", "corrupt LZ4 block")]
    [InlineData("require('lz4').block_decompress('x', -1)", "bad argument #2")]
    [InlineData("require('lz4').compress('x', { block_size = 3 })", "invalid block size 3")]
    [InlineData("require('lz4').compress('x', { compression_level = 'high' })", "must be an integer")]
    public void BadInputRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }
}
