/*
 * Exercises the lz4 module's compression and decompression streams, whose blocks may refer back to
 * data from earlier calls. The constructor stores the module in the Lua global lz4, which the
 * scripts then use without requiring it. Matching pairs of streams are run in step, and some
 * blocks are also decoded by the K4os library with the history passed explicitly, which shows what
 * a block really depends on. The last test covers limits and wrong receivers.
 */
using System.Text;
using K4os.Compression.LZ4;

namespace LuaBridge.Tests.Modules;

public sealed class Lz4StreamTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public Lz4StreamTests() => _lua.Eval("lz4 = require('lz4')");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// 1,055 bytes with little exact repetition, so a first block stays fairly large and a later
    /// copy of the whole message stands out by its tiny size.
    /// </summary>
    private static readonly byte[] Message = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40).Select(i => $"player {i} moved to {i * 3},{i * 7}; ")));

    /// <summary>The library's own block decoder, given the history a block may refer back to.</summary>
    private static byte[] DecodeWithHistory(byte[] block, int size, byte[] history)
    {
        byte[] target = new byte[size];
        // A raw block does not record its decoded size, so the caller supplies it, and the count
        // returned must match it before the bytes are worth comparing.
        Assert.Equal(size, LZ4Codec.Decode(block, target, history));
        return target;
    }

    [Fact]
    public void BlocksReferBackToEarlierBlocksAndDecodeInOrder()
    {
        _lua.SetBytes("msg", Message);
        // The streams and blocks are Lua globals, not locals, because the separate script calls
        // below read b1 and b2 again.
        _lua.Eval("""
            cs, ds = lz4.new_compression_stream(), lz4.new_decompression_stream()
            b1, b2, b3 = cs:compress(msg), cs:compress(msg), cs:compress("tail " .. msg)
            assert(ds:decompress(b1) == msg and ds:decompress(b2) == msg and ds:decompress(b3) == "tail " .. msg)
            """);
        byte[] first = _lua.Bytes("return b1"), second = _lua.Bytes("return b2");
        // the repeat is nearly all one back-reference into the first block
        Assert.True(second.Length < first.Length / 4, $"{second.Length} vs {first.Length}");
        Assert.Equal(Message, DecodeWithHistory(first, Message.Length, []));
        // After the first block the stream's history is exactly one Message, so that is what the
        // library needs to resolve the second block's back-references.
        Assert.Equal(Message, DecodeWithHistory(second, Message.Length, Message));
        // a block out of order lacks its history and is refused, leaving the stream and the state usable
        Assert.Contains("corrupt LZ4 block", _lua.Error("lz4.new_decompression_stream():decompress(b2)"));
    }

    [Fact]
    public void ResetWithADictionaryStartsBothSidesFromTheSameHistory()
    {
        _lua.SetBytes("msg", Message);
        // The first compress call leaves unrelated history that reset(msg) has to drop. A bare
        // reset() must then drop the dictionary too: the same message grows to more than four
        // times the size of b once it has nothing to refer to.
        byte[] block = _lua.Bytes("""
            local cs, ds = lz4.new_compression_stream(), lz4.new_decompression_stream()
            cs:compress("something else entirely")
            cs:reset(msg)
            local b = cs:compress(msg)
            ds:reset(msg)
            assert(ds:decompress(b) == msg)
            cs:reset(); ds:reset()
            local plain = cs:compress(msg)
            assert(#plain > 4 * #b and ds:decompress(plain) == msg)
            return b
            """);
        // Message is the sole history given here, so decoding would fail if the block still
        // referred to the text compressed before the reset.
        Assert.Equal(Message, DecodeWithHistory(block, Message.Length, Message));
    }

    [Fact]
    public void EmptyAndRingSizedInputsRoundTrip()
    {
        // Sixteen bytes fill the ring exactly and must pass, even after an empty block; 17 bytes
        // are refused in the misuse cases below.
        Assert.Equal(true, _lua.Eval("""
            local cs, ds = lz4.new_compression_stream(16), lz4.new_decompression_stream(16)
            local empty = cs:compress("")
            local full = cs:compress(string.rep("z", 16))
            return ds:decompress(empty) == "" and ds:decompress(full) == string.rep("z", 16)
               and empty == lz4.block_compress("")
            """));
    }

    /// <summary>
    /// The dot calls pass a foreign receiver on purpose, since a colon call would supply the right
    /// one. The last row shows that a script cannot reach the method table through getmetatable:
    /// the expression fails while indexing.
    /// </summary>
    [Theory]
    [InlineData("lz4.new_compression_stream(16):compress(string.rep('a', 17))", "over the ring buffer size 16")]
    [InlineData("lz4.new_compression_stream(0)", "bad argument #1 to 'new_compression_stream'")]
    [InlineData("lz4.new_decompression_stream(5 * 1024 * 1024)", "ring buffer size must be between")]
    [InlineData("lz4.new_compression_stream(64, 0)", "acceleration must be at least 1")]
    [InlineData("local cs = lz4.new_compression_stream() cs.compress(lz4.new_decompression_stream(), 'x')", "lz4.compression_stream expected, got userdata")]
    [InlineData("local ds = lz4.new_decompression_stream() ds.decompress(io.stdout, 'x')", "lz4.decompression_stream expected, got userdata")]
    [InlineData("local ds = lz4.new_decompression_stream() ds.reset({})", "lz4.decompression_stream expected, got table")]
    [InlineData("lz4.new_compression_stream():compress({})", "string expected, got table")]
    [InlineData("lz4.new_decompression_stream():decompress('\\255\\255\\255\\255')", "decompress")]
    [InlineData("return getmetatable(lz4.new_compression_stream()).__index.compress", "attempt to index")]
    public void MisuseIsALuaError(string script, string expected)
    {
        Assert.Contains(expected, _lua.Error(script));
        // Runs in the Lua state that has just raised the error, so a failure that damaged the
        // module or the state would surface here.
        Assert.Equal(true, _lua.Eval("local cs, ds = lz4.new_compression_stream(), lz4.new_decompression_stream() return ds:decompress(cs:compress('ok')) == 'ok'"));
    }
}
