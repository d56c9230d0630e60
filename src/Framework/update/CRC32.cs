using System.Buffers.Binary;
using Crc32Hash = System.IO.Hashing.Crc32;

namespace Tovrell;

/// <summary>
/// CRC-32 as in zlib and IEEE 802.3 (reflected polynomial 0xEDB88320, initial value 0xFFFFFFFF, final XOR
/// 0xFFFFFFFF), the checksum of every package. The running value <c>mHash</c> is the register before the final
/// inversion. The work is done by the vectorized hash of System.IO.Hashing; the slicing tables stay for callers
/// that run the core loop over tables of their own.
/// </summary>
public sealed class CRC32
{
    private const uint Polynomial = 0xEDB88320u;

    [Engine.ProcessCache] // CRC tables, built once
    public static readonly uint[] crcTable = new uint[256];
    [Engine.ProcessCache] // CRC tables, built once
    public static readonly uint[] crcTable1 = new uint[256];
    [Engine.ProcessCache] // CRC tables, built once
    public static readonly uint[] crcTable2 = new uint[256];
    [Engine.ProcessCache] // CRC tables, built once
    public static readonly uint[] crcTable3 = new uint[256];

    // x^(2^k) modulo the polynomial, k = 0..31, for moving a register across runs of zero bytes.
    [Engine.ProcessCache] // CRC tables, built once
    private static readonly uint[] s_x2n = new uint[32];

    private readonly Crc32Hash _hash = new();

    static CRC32()
    {
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            crcTable[n] = c;
        }
        for (int n = 0; n < 256; n++)
        {
            crcTable1[n] = (crcTable[n] >> 8) ^ crcTable[crcTable[n] & 0xFF];
            crcTable2[n] = (crcTable1[n] >> 8) ^ crcTable[crcTable1[n] & 0xFF];
            crcTable3[n] = (crcTable2[n] >> 8) ^ crcTable[crcTable2[n] & 0xFF];
        }
        uint p = 1u << 30; // x^1 in the reflected bit order
        for (int k = 0; k < 32; k++)
        {
            s_x2n[k] = p;
            p = MultModP(p, p);
        }
    }

    /// <summary>The running value: 0xFFFFFFFF after construction and <see cref="Reset"/>.</summary>
    public uint mHash => ~_hash.GetCurrentHashAsUInt32();

    /// <summary>Starts again from nothing fed.</summary>
    public void Reset() => _hash.Reset();

    /// <summary>Feeds the first <paramref name="count"/> bytes of <paramref name="bytes"/>.</summary>
    public void Update(byte[] bytes, int count) => _hash.Append(bytes.AsSpan(0, count));

    /// <summary>Feeds <paramref name="bytes"/>.</summary>
    public void Update(ReadOnlySpan<byte> bytes) => _hash.Append(bytes);

    /// <summary>The CRC-32 of everything fed (the running value inverted).</summary>
    public uint Final() => _hash.GetCurrentHashAsUInt32();

    /// <summary>The CRC-32 of a whole array.</summary>
    public static uint GetCRC32(byte[] bytes) => Crc32Hash.HashToUInt32(bytes);

    /// <summary>The CRC-32 of everything read from <paramref name="stream"/> in 4096-byte reads until a read returns nothing.</summary>
    public static uint GetCRC32(Stream stream)
    {
        var hash = new Crc32Hash();
        Span<byte> buffer = stackalloc byte[4096];
        int n;
        while ((n = stream.Read(buffer)) > 0) hash.Append(buffer[..n]);
        return hash.GetCurrentHashAsUInt32();
    }

    /// <summary>The running value after feeding <paramref name="length"/> bytes to the running value <paramref name="crc"/> (no inversion either side).</summary>
    public static uint GetCRC32(uint crc, byte[] bytes, int length) =>
        CalculateCRC32(crcTable, crcTable1, crcTable2, crcTable3, crc, bytes.AsSpan(0, length));

    /// <summary>
    /// The core loop: the running value after <paramref name="data"/>. Over the standard tables the vectorized
    /// hash does the work; other tables run slicing-by-4 themselves.
    /// </summary>
    public static uint CalculateCRC32(uint[] table0, uint[] table1, uint[] table2, uint[] table3, uint crc, ReadOnlySpan<byte> data)
    {
        if (ReferenceEquals(table0, crcTable) && ReferenceEquals(table1, crcTable1)
            && ReferenceEquals(table2, crcTable2) && ReferenceEquals(table3, crcTable3))
        {
            // The register is affine in its start value: start from the standard one and carry the difference
            // across the data as if it were zeros.
            uint fromStandard = ~Crc32Hash.HashToUInt32(data);
            uint diff = crc ^ 0xFFFFFFFFu;
            return diff == 0 ? fromStandard : fromStandard ^ MultModP(XPow8N(data.Length), diff);
        }
        int i = 0;
        for (; i + 4 <= data.Length; i += 4)
        {
            crc ^= BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            crc = table3[crc & 0xFF] ^ table2[(crc >> 8) & 0xFF] ^ table1[(crc >> 16) & 0xFF] ^ table0[crc >> 24];
        }
        for (; i < data.Length; i++) crc = table0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    // Product of two polynomials modulo the CRC polynomial, both in reflected bit order (bit 31 is x^0).
    private static uint MultModP(uint a, uint b)
    {
        uint m = 1u << 31, p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0) break;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return p;
    }

    // x^(8n) modulo the polynomial: the effect of n zero bytes on a register.
    private static uint XPow8N(long n)
    {
        uint p = 1u << 31; // x^0
        int k = 3;
        while (n != 0)
        {
            if ((n & 1) != 0) p = MultModP(s_x2n[k & 31], p);
            n >>= 1;
            k++;
        }
        return p;
    }
}
