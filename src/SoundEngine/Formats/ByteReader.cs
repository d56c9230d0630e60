using System.Buffers.Binary;
using System.Text;

namespace SoundEngine.Formats;

/// <summary>
/// Little-endian reads over a file held in memory, every one bounded by the file: a count or length that reaches
/// past the end throws <see cref="InvalidDataException"/> before anything is allocated for it.
/// </summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;

    public ByteReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly int Remaining => _data.Length - Position;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float F32()
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(v)) throw Fault("a value that is not a finite number");
        return v;
    }

    /// <summary>A count of items of at least <paramref name="minItemSize"/> bytes each, checked against what is left.</summary>
    public int Count(int minItemSize, uint value)
    {
        if (value > (uint)(Remaining / Math.Max(1, minItemSize))) throw Fault($"a count of {value} that the file cannot hold");
        return (int)value;
    }

    public string Name()
    {
        int length = U16();
        if (length == 0) throw Fault("an empty name");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{_what}: a name that is not UTF-8 at byte {Position}", e);
        }
    }

    public ReadOnlySpan<byte> Take(int length)
    {
        if (length < 0 || length > Remaining) throw Fault($"{length} bytes where {Remaining} are left");
        var span = _data.Slice(Position, length);
        Position += length;
        return span;
    }

    public readonly InvalidDataException Fault(string what) => new($"{_what}: {what} at byte {Position}");
}
