/*
 * Builds protocol-buffers output in one array that grows as needed. Writes reserve their space
 * through Grow, which advances Length, and then fill it. A nested part of unknown size is written
 * between BeginLength and EndLength, which puts the size in front afterwards. Reset keeps the
 * array for the next use.
 */
using System.Buffers.Binary;

namespace LuaBridge.Modules.Protobuf;

/// <summary>A growable byte buffer with the protocol-buffers wire primitives. Reused between calls.</summary>
internal sealed class PbWriter
{
    private byte[] _bytes;

    public PbWriter(int capacity = 256) => _bytes = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// The span views the current array, so after a later write that grows the buffer it still
    /// shows the old one.
    /// </summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public Span<byte> WrittenSpan => _bytes.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Truncate(int length) => Length = length;

    /// <summary>
    /// Doubling keeps many small writes cheap. The returned bytes may hold old data, so the caller
    /// has to fill them all.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (Length + count > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + count));
        Span<byte> span = _bytes.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteVarint(ulong value)
    {
        if (value < 0x80)
        {
            Grow(1)[0] = (byte)value;
            return;
        }
        // 64 bits in groups of seven need at most ten bytes. The lowest group goes first: 300
        // becomes AC 02.
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        while (value >= 0x80)
        {
            tmp[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        tmp[n++] = (byte)value;
        tmp[..n].CopyTo(Grow(n));
    }

    /// <summary>
    /// Field 1 with LengthDelimited gives 1 &lt;&lt; 3 | 2 = 0x0A.
    /// </summary>
    public void WriteTag(int number, WireType type) => WriteVarint(((ulong)(uint)number << 3) | (uint)type);

    public void WriteFixed32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteFixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Starts a length-delimited part whose size is not known yet; one byte is reserved for it.</summary>
    public int BeginLength()
    {
        Grow(1);
        return Length;
    }

    /// <summary>Writes the size of the part begun at <paramref name="start"/>, moving it if the size needs more than one byte.</summary>
    public void EndLength(int start)
    {
        // Nested parts must be ended innermost first, as the move below would shift the start of
        // one still open.
        int size = Length - start;
        int sizeBytes = VarintSize((ulong)size);
        if (sizeBytes > 1)
        {
            // A size of 300 needs two bytes, so one more is added and the content moves up by one;
            // Array.Copy copes with the overlap.
            Grow(sizeBytes - 1);
            Array.Copy(_bytes, start, _bytes, start + sizeBytes - 1, size);
        }
        int at = start - 1;
        ulong v = (ulong)size;
        while (v >= 0x80)
        {
            _bytes[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[at] = (byte)v;
    }

    public static int VarintSize(ulong value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }
}
