/*
 * Walks forward through a byte span with one cursor, Position: each read starts there and moves it
 * past the bytes consumed. The fixed-width and byte reads check the remaining length first, so
 * they throw with Position unmoved. Skip discards values through the same reads. This is a mutable
 * struct, so a copy advances its own cursor only, and returned spans are views of the caller's
 * memory.
 */
using System.Buffers.Binary;

namespace LuaBridge.Modules.Protobuf;

/// <summary>Reads wire primitives from a span; malformed data throws <see cref="LuaModuleException"/>.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;

    public PbReader(ReadOnlySpan<byte> data, int position = 0)
    {
        _data = data;
        Position = position;
    }

    public int Position { get; set; }

    public readonly int Length => _data.Length;

    public readonly bool AtEnd => Position >= _data.Length;

    public readonly ReadOnlySpan<byte> Data => _data;

    /// <summary>
    /// Gathers seven bits per byte, lowest group first, until a byte below 0x80: AC 02 gives 0x2C +
    /// (2 &lt;&lt; 7) = 300. On false, Position stays after the bytes tried.
    /// </summary>
    public bool TryReadVarint(out ulong value)
    {
        value = 0;
        // Shifts 0 to 63 allow ten bytes, enough for 64 bits.
        for (int shift = 0; shift < 70 && Position < _data.Length; shift += 7)
        {
            byte b = _data[Position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }
        return false;
    }

    public ulong ReadVarint() =>
        TryReadVarint(out ulong value) ? value : throw Malformed("invalid varint value");

    public uint ReadFixed32()
    {
        if (_data.Length - Position < 4)
            throw Malformed("invalid fixed32 value");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - Position < 8)
            throw Malformed("invalid fixed64 value");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        // Comparing count with the bytes left avoids the overflow that Position + count could
        // cause.
        if (count < 0 || _data.Length - Position < count)
            throw Malformed("invalid bytes length");
        ReadOnlySpan<byte> s = _data.Slice(Position, count);
        Position += count;
        return s;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong n = ReadVarint();
        // Must precede the cast, which could turn a huge length into a negative or shortened
        // count.
        if (n > int.MaxValue)
            throw Malformed("invalid bytes length");
        return ReadBytes((int)n);
    }

    /// <summary>Skips one value of the given wire type (a whole group for a group start).</summary>
    public void Skip(WireType type, int depth = 0)
    {
        switch (type)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup:
                // Bounds the recursion: the outermost group has depth 0, so depth 101 throws.
                if (depth > 100)
                    throw Malformed("groups nested too deeply");
                while (true)
                {
                    if (AtEnd)
                        throw Malformed("unfinished group");
                    ulong tag = ReadVarint();
                    var t = (WireType)(tag & 7);
                    if (t == WireType.EndGroup)
                        return;
                    Skip(t, depth + 1);
                }
            default:
                throw Malformed($"invalid wire type {(int)type}");
        }
    }

    /// <summary>
    /// Offsets are reported 1-based, as Lua counts.
    /// </summary>
    public readonly LuaModuleException Malformed(string what) =>
        new($"{what} at offset {Position + 1}");
}
