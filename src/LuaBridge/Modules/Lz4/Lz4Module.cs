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
/// local same = lz4.block_decompress(block, #data)
/// </code>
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
    ];

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        ModuleRuntime.PushFunctions(Lua.FromIntPtr(luaState)!, s_functions);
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
        try
        {
            LZ4Frame.Decode(input, output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new LuaModuleException($"corrupt LZ4 frame: {e.Message}", e);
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
        byte[] output = ArrayPool<byte>.Shared.Rent((int)Math.Max(size, 1));
        try
        {
            int n = LZ4Codec.Decode(input, output.AsSpan(0, (int)size));
            if (n < 0)
                throw new LuaModuleException("corrupt LZ4 block or wrong decompressed size");
            LuaArgs.PushBytes(lua, output.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(output);
        }
        return 1;
    }

    private static LZ4Level Level(Lua lua, long level) => level switch
    {
        < 0 => throw new LuaModuleException($"invalid compression level {level}"),
        < 3 => LZ4Level.L00_FAST,
        > 12 => LZ4Level.L12_MAX,
        _ => (LZ4Level)level,
    };

    /// <summary>Block size in KB (64, 256, 1024, 4096) or the same in bytes.</summary>
    private static int BlockSize(long size) => size switch
    {
        64 or 65536 => 64 * 1024,
        256 or 262144 => 256 * 1024,
        1024 or 1048576 => 1024 * 1024,
        4096 or 4194304 => 4096 * 1024,
        _ => throw new LuaModuleException($"invalid block size {size} (64, 256, 1024 or 4096 KB)"),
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
