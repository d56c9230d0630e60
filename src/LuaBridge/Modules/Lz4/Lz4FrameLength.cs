using System.Buffers.Binary;

namespace LuaBridge.Modules.Lz4;

/// <summary>
/// Where one LZ4 frame ends, read from its headers (the frame format: magic, descriptor, blocks each with a
/// 4-byte size whose high bit marks stored data and an optional checksum, an end mark, an optional content
/// checksum), so that concatenated frames decode one after another.
/// </summary>
internal static class Lz4FrameLength
{
    private const uint Magic = 0x184D2204;
    private const uint SkippableMask = 0xFFFFFFF0, SkippableMagic = 0x184D2A50;

    public static bool IsSkippable(ReadOnlySpan<byte> input) =>
        input.Length >= 4 && (BinaryPrimitives.ReadUInt32LittleEndian(input) & SkippableMask) == SkippableMagic;

    /// <summary>The length of the frame at the start of <paramref name="input"/>.</summary>
    /// <exception cref="LuaModuleException">The input does not start with a whole frame.</exception>
    public static int Of(ReadOnlySpan<byte> input)
    {
        if (input.Length < 4)
            throw Corrupt("truncated frame");
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(input);
        if ((magic & SkippableMask) == SkippableMagic)
            return Take(input, 8 + (long)Read32(input, 4));
        if (magic != Magic)
            throw Corrupt("not an LZ4 frame");
        if (input.Length < 7)
            throw Corrupt("truncated frame header");
        byte flags = input[4];
        bool blockChecksum = (flags & 0x10) != 0, contentSize = (flags & 0x08) != 0;
        bool contentChecksum = (flags & 0x04) != 0, dictionary = (flags & 0x01) != 0;
        long at = 4 + 2 + (contentSize ? 8 : 0) + (dictionary ? 4 : 0) + 1;
        while (true)
        {
            uint block = Read32(input, at);
            at += 4;
            if (block == 0)
                break;
            at += (block & 0x7FFFFFFF) + (blockChecksum ? 4 : 0);
            if (at > input.Length)
                throw Corrupt("truncated block");
        }
        return Take(input, at + (contentChecksum ? 4 : 0));
    }

    private static uint Read32(ReadOnlySpan<byte> input, long at) =>
        at + 4 <= input.Length ? BinaryPrimitives.ReadUInt32LittleEndian(input[(int)at..]) : throw Corrupt("truncated frame");

    private static int Take(ReadOnlySpan<byte> input, long length) =>
        length <= input.Length ? (int)length : throw Corrupt("truncated frame");

    private static LuaModuleException Corrupt(string what) => new($"corrupt LZ4 frame: {what}");
}
