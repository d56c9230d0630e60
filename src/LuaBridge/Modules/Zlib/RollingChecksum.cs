using System.IO.Hashing;

namespace LuaBridge.Modules.Zlib;

/// <summary>A CRC-32 or Adler-32 value updated piece by piece.</summary>
internal sealed class RollingChecksum
{
    private readonly ChecksumKind _kind;
    private readonly Crc32 _crc = new();
    private uint _value;
    // A value given by the caller cannot seed System.IO.Hashing; such runs continue bytewise.
    private bool _seeded;

    public RollingChecksum(ChecksumKind kind)
    {
        _kind = kind;
        _value = kind == ChecksumKind.Adler32 ? 1u : 0u;
    }

    public ChecksumKind Kind => _kind;

    /// <summary>How many bytes the value covers, which combining needs.</summary>
    public long Length { get; private set; }

    public uint Value
    {
        get => _kind == ChecksumKind.Crc32 && !_seeded ? _crc.GetCurrentHashAsUInt32() : _value;
        set
        {
            _value = value;
            _seeded = true;
        }
    }

    public void Update(ReadOnlySpan<byte> data)
    {
        Length += data.Length;
        if (_kind == ChecksumKind.Adler32)
            _value = UpdateAdler32(_value, data);
        else if (_seeded)
            _value = UpdateCrc32(_value, data);
        else
            _crc.Append(data);
    }

    /// <summary>Continues this checksum as if the bytes behind <paramref name="other"/> followed its own.</summary>
    public void Append(RollingChecksum other)
    {
        uint first = Value, second = other.Value;
        long length = other.Length;
        Value = _kind == ChecksumKind.Adler32
            ? ChecksumCombine.Adler32(first, second, length)
            : ChecksumCombine.Crc32(first, second, length);
        Length += length;
    }

    private static uint UpdateCrc32(uint value, ReadOnlySpan<byte> data)
    {
        uint c = ~value;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static uint UpdateAdler32(uint value, ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = value & 0xFFFF, b = value >> 16;
        while (data.Length > 0)
        {
            // the longest run whose sums cannot overflow 32 bits before reducing
            int n = Math.Min(data.Length, 5552);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
