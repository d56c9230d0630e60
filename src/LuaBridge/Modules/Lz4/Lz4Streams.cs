using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Encoders;
using KeraLua;

namespace LuaBridge.Modules.Lz4;

/// <summary>
/// Streaming LZ4 blocks: each <c>compress</c> call gives one block that may refer back to the data of the
/// blocks before it (up to 64 KB), so a decompression stream must be given the same blocks in order.
/// <code>
/// local cs, ds = lz4.new_compression_stream(), lz4.new_decompression_stream()
/// local block = cs:compress("message")
/// assert(ds:decompress(block) == "message")
/// cs:reset(dictionary); ds:reset(dictionary) -- both start again from the same history
/// </code>
/// The ring buffer size bounds what one call takes or gives back.
/// </summary>
internal static class Lz4Streams
{
    private const string CompressionMeta = "lz4.compression_stream";
    private const string DecompressionMeta = "lz4.decompression_stream";
    private const int DefaultRingSize = 64 * 1024;
    private const int MaxRingSize = 4 * 1024 * 1024;

    [ProcessCache] // fixed method tables
    private static readonly ModuleFunction[] s_compressionMethods =
    [
        new("compress", Compress),
        new("reset", ResetCompression),
    ];

    [ProcessCache]
    private static readonly ModuleFunction[] s_decompressionMethods =
    [
        new("decompress", Decompress),
        new("reset", ResetDecompression),
    ];

    public static readonly ModuleFunction NewCompression = new("new_compression_stream", NewCompressionStream);
    public static readonly ModuleFunction NewDecompression = new("new_decompression_stream", NewDecompressionStream);

    public static void EnsureMetatables(Lua lua)
    {
        ModuleRuntime.EnsureMetatable(lua, CompressionMeta, s_compressionMethods);
        ModuleRuntime.EnsureMetatable(lua, DecompressionMeta, s_decompressionMethods);
    }

    private static int NewCompressionStream(Lua lua)
    {
        int ring = RingSize(lua, 1);
        // the block encoder has one speed; the acceleration factor is checked and otherwise has no effect
        if (LuaArgs.OptInteger(lua, 2, 1) < 1)
            throw LuaModuleException.BadArgument(2, "acceleration must be at least 1");
        ModuleRuntime.PushObject(lua, new CompressionStream(ring), CompressionMeta);
        return 1;
    }

    private static int NewDecompressionStream(Lua lua)
    {
        ModuleRuntime.PushObject(lua, new DecompressionStream(RingSize(lua, 1)), DecompressionMeta);
        return 1;
    }

    private static int RingSize(Lua lua, int index)
    {
        long size = LuaArgs.OptInteger(lua, index, DefaultRingSize);
        if (size < 1 || size > MaxRingSize)
            throw LuaModuleException.BadArgument(index, $"ring buffer size must be between 1 and {MaxRingSize}");
        return (int)size;
    }

    private static int Compress(Lua lua)
    {
        var stream = ModuleRuntime.CheckObject<CompressionStream>(lua, 1, CompressionMeta);
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 2);
        if (input.Length > stream.RingSize)
            throw LuaModuleException.BadArgument(2, $"input of {input.Length} bytes is over the ring buffer size {stream.RingSize}");
        LuaArgs.PushBytes(lua, stream.Compress(input));
        return 1;
    }

    private static int Decompress(Lua lua)
    {
        var stream = ModuleRuntime.CheckObject<DecompressionStream>(lua, 1, DecompressionMeta);
        LuaArgs.PushBytes(lua, stream.Decompress(LuaArgs.CheckBytes(lua, 2)));
        return 1;
    }

    private static int ResetCompression(Lua lua)
    {
        var stream = ModuleRuntime.CheckObject<CompressionStream>(lua, 1, CompressionMeta);
        stream.Reset(LuaArgs.OptBytes(lua, 2, default));
        return 0;
    }

    private static int ResetDecompression(Lua lua)
    {
        var stream = ModuleRuntime.CheckObject<DecompressionStream>(lua, 1, DecompressionMeta);
        stream.Reset(LuaArgs.OptBytes(lua, 2, default));
        return 0;
    }

    /// <summary>A block may refer back this far, so a dictionary longer than this only counts by its end.</summary>
    internal const int Window = 64 * 1024;

    private sealed class CompressionStream(int ringSize)
    {
        private LZ4FastChainEncoder _encoder = new(ringSize, 0);
        private readonly byte[] _output = new byte[LZ4Codec.MaximumOutputSize(ringSize)];

        public int RingSize { get; } = ringSize;

        public unsafe ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> input)
        {
            if (input.IsEmpty)
                return []; // as block_compress gives for no data; decompressing it gives no data
            int written;
            fixed (byte* source = input)
            fixed (byte* target = _output)
            {
                if (_encoder.Topup(source, input.Length) != input.Length)
                    throw new LuaModuleException("compression failed");
                written = _encoder.Encode(target, _output.Length, allowCopy: false);
            }
            if (written <= 0)
                throw new LuaModuleException("compression failed");
            return _output.AsSpan(0, written);
        }

        public void Reset(ReadOnlySpan<byte> dictionary)
        {
            _encoder.Dispose();
            _encoder = new LZ4FastChainEncoder(RingSize, 0);
            // compressing the dictionary's end (and dropping the block) leaves it as the history to refer to
            for (ReadOnlySpan<byte> rest = Tail(dictionary); !rest.IsEmpty;)
            {
                ReadOnlySpan<byte> part = rest[..Math.Min(rest.Length, RingSize)];
                Compress(part);
                rest = rest[part.Length..];
            }
        }
    }

    private sealed class DecompressionStream(int ringSize)
    {
        private LZ4ChainDecoder _decoder = new(ringSize, 0);
        private readonly byte[] _output = new byte[ringSize];

        public int RingSize { get; } = ringSize;

        public unsafe ReadOnlySpan<byte> Decompress(ReadOnlySpan<byte> block)
        {
            int decoded;
            try
            {
                fixed (byte* source = block)
                    decoded = block.IsEmpty ? 0 : _decoder.Decode(source, block.Length, 0);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                decoded = -1;
            }
            if (decoded < 0)
                throw new LuaModuleException("corrupt LZ4 block or one out of order");
            fixed (byte* target = _output)
                _decoder.Drain(target, -decoded, decoded);
            return _output.AsSpan(0, decoded);
        }

        public unsafe void Reset(ReadOnlySpan<byte> dictionary)
        {
            _decoder.Dispose();
            _decoder = new LZ4ChainDecoder(RingSize, 0);
            for (ReadOnlySpan<byte> rest = Tail(dictionary); !rest.IsEmpty;)
            {
                ReadOnlySpan<byte> part = rest[..Math.Min(rest.Length, RingSize)];
                fixed (byte* source = part)
                    _decoder.Inject(source, part.Length);
                rest = rest[part.Length..];
            }
        }
    }

    private static ReadOnlySpan<byte> Tail(ReadOnlySpan<byte> dictionary) =>
        dictionary.Length > Window ? dictionary[^Window..] : dictionary;
}
