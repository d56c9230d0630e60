using System.Buffers;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;
using KeraLua;

namespace LuaBridge.Modules.Lz4;

/// <summary>
/// The "lz4" module: the standard LZ4 frame format and raw LZ4 blocks.
/// <code>
/// local frame = lz4.compress(data, { compression_level = 9, block_size = 256, content_checksum = true })
/// local back = lz4.decompress(frame)
/// local block = lz4.block_compress(data)
/// local same = lz4.block_decompress_safe(block, #data)
/// local head = lz4.block_decompress_safe_partial(block, 10, #data)
/// </code>
/// Decompression reads every frame of the input in turn (concatenated frames decode to the concatenated
/// data) and skips skippable frames. Block sizes are the frame format's ids (<c>lz4.block_64KB</c> ...
/// <c>lz4.block_4MB</c>) or the size in KB or bytes.
/// </summary>
public static class Lz4Module
{
    /// <summary>A block's decompressed size is trusted from the caller only up to this bound.</summary>
    private const long MaxBlockSize = 256L * 1024 * 1024;

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("compress", Compress),
        new("decompress", Decompress),
        new("block_compress", BlockCompress),
        new("block_compress_hc", BlockCompressHc),
        new("block_decompress", BlockDecompress),
        new("block_decompress_safe", BlockDecompress),
        new("block_decompress_fast", BlockDecompress),
        new("block_decompress_safe_partial", BlockDecompressPartial),
        Lz4Streams.NewCompression,
        Lz4Streams.NewDecompression,
    ];

    // The frame format's block size ids.
    private const int Block64KB = 4, Block256KB = 5, Block1MB = 6, Block4MB = 7;

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        Lz4Streams.EnsureMetatables(lua);
        ModuleRuntime.PushFunctions(lua, s_functions);
        foreach (var (name, id) in new[] { ("block_64KB", Block64KB), ("block_256KB", Block256KB), ("block_1MB", Block1MB), ("block_4MB", Block4MB) })
        {
            lua.PushInteger(id);
            lua.SetField(-2, name);
        }
        return 1;
    }

    private static int Compress(Lua lua)
    {
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 1);
        var settings = new LZ4EncoderSettings();
        if (!lua.IsNoneOrNil(2))
        {
            LuaArgs.CheckTable(lua, 2);
            settings.CompressionLevel = Level(lua, OptionInteger(lua, "compression_level", 0));
            settings.BlockSize = BlockSize(OptionInteger(lua, "block_size", 64));
            settings.ChainBlocks = !OptionBoolean(lua, "block_independent", false);
            settings.ContentChecksum = OptionBoolean(lua, "content_checksum", false);
        }
        var output = new ArrayBufferWriter<byte>(Math.Max(64, input.Length / 2));
        LZ4Frame.Encode(input, output, settings);
        LuaArgs.PushBytes(lua, output.WrittenSpan);
        return 1;
    }

    private static int Decompress(Lua lua)
    {
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 1);
        var output = new ArrayBufferWriter<byte>(Math.Max(64, input.Length * 3));
        while (!input.IsEmpty)
        {
            int length = Lz4FrameLength.Of(input);
            if (!Lz4FrameLength.IsSkippable(input))
            {
                try
                {
                    LZ4Frame.Decode(input[..length], output);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new LuaModuleException($"corrupt LZ4 frame: {e.Message}", e);
                }
            }
            input = input[length..];
        }
        LuaArgs.PushBytes(lua, output.WrittenSpan);
        return 1;
    }

    private static int BlockCompress(Lua lua) => EncodeBlock(lua, LZ4Level.L00_FAST);

    private static int BlockCompressHc(Lua lua) => EncodeBlock(lua, Level(lua, LuaArgs.OptInteger(lua, 2, 9)));

    private static int EncodeBlock(Lua lua, LZ4Level level)
    {
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 1);
        byte[] output = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(input.Length));
        try
        {
            int n = LZ4Codec.Encode(input, output, level);
            if (n < 0)
                throw new LuaModuleException("compression failed");
            LuaArgs.PushBytes(lua, output.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(output);
        }
        return 1;
    }

    /// <summary>block_decompress(block, size): size is the decompressed length, which a block does not record.</summary>
    private static int BlockDecompress(Lua lua)
    {
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 1);
        long size = LuaArgs.CheckInteger(lua, 2);
        if (size < 0 || size > MaxBlockSize)
            throw LuaModuleException.BadArgument(2, $"decompressed size must be between 0 and {MaxBlockSize}");
        return PushDecodedBlock(lua, input, (int)size, partial: false);
    }

    /// <summary>Decodes a block into at most <paramref name="size"/> bytes and pushes them; a partial decode
    /// stops there, a whole one needs the block to fill exactly that room.</summary>
    private static int PushDecodedBlock(Lua lua, ReadOnlySpan<byte> input, int size, bool partial)
    {
        // A single zero token is the block format's empty block, which the codec refuses.
        if (input.Length == 1 && input[0] == 0)
        {
            LuaArgs.PushBytes(lua, default);
            return 1;
        }
        byte[] output = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
        try
        {
            Span<byte> target = output.AsSpan(0, size);
            int n = partial ? LZ4Codec.PartialDecode(input, target) : LZ4Codec.Decode(input, target);
            if (n < 0)
                throw new LuaModuleException(partial ? "corrupt LZ4 block" : "corrupt LZ4 block or wrong decompressed size");
            LuaArgs.PushBytes(lua, output.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(output);
        }
        return 1;
    }

    /// <summary>block_decompress_safe_partial(block, target_size, max_size): the first target_size bytes of
    /// the block's data (fewer when it holds fewer), decoding no further than needed.</summary>
    private static int BlockDecompressPartial(Lua lua)
    {
        ReadOnlySpan<byte> input = LuaArgs.CheckBytes(lua, 1);
        long target = LuaArgs.CheckInteger(lua, 2);
        long capacity = LuaArgs.OptInteger(lua, 3, target);
        if (target < 0 || target > MaxBlockSize)
            throw LuaModuleException.BadArgument(2, $"target size must be between 0 and {MaxBlockSize}");
        if (capacity < 0 || capacity > MaxBlockSize)
            throw LuaModuleException.BadArgument(3, $"decompressed size must be between 0 and {MaxBlockSize}");
        return PushDecodedBlock(lua, input, (int)Math.Min(target, capacity), partial: true);
    }

    private static LZ4Level Level(Lua lua, long level) => level switch
    {
        < 0 => throw new LuaModuleException($"invalid compression level {level}"),
        < 3 => LZ4Level.L00_FAST,
        > 12 => LZ4Level.L12_MAX,
        _ => (LZ4Level)level,
    };

    /// <summary>Block size as a frame-format id (4..7), in KB (64, 256, 1024, 4096) or in bytes.</summary>
    private static int BlockSize(long size) => size switch
    {
        Block64KB or 64 or 65536 => 64 * 1024,
        Block256KB or 256 or 262144 => 256 * 1024,
        Block1MB or 1024 or 1048576 => 1024 * 1024,
        Block4MB or 4096 or 4194304 => 4096 * 1024,
        _ => throw new LuaModuleException($"invalid block size {size} (lz4.block_64KB .. lz4.block_4MB)"),
    };

    private static long OptionInteger(Lua lua, string name, long fallback)
    {
        LuaArgs.PushText(lua, name);
        lua.RawGet(2);
        try
        {
            return lua.IsNil(-1) ? fallback : LuaArgs.CheckInteger(lua, -1);
        }
        catch (LuaModuleException)
        {
            throw new LuaModuleException($"option '{name}' must be an integer");
        }
        finally
        {
            lua.Pop(1);
        }
    }

    private static bool OptionBoolean(Lua lua, string name, bool fallback)
    {
        LuaArgs.PushText(lua, name);
        lua.RawGet(2);
        bool value = lua.IsNil(-1) ? fallback : lua.ToBoolean(-1);
        lua.Pop(1);
        return value;
    }
}
