/*
 * Checks the CRC32 entry points against published check values and against a plain
 * one-byte-at-a-time loop. The one-shot calls and Final give the finished value, while the
 * overload with a start value, CalculateCRC32 and mHash carry the running one, which is the
 * bitwise complement of the finished one. Most expectations below turn on that difference.
 */
using System.Text;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class Crc32Tests
{
    /// <summary>
    /// Reference result: one table lookup per byte and no inversion at either end, so it compares
    /// directly with the running-value overloads.
    /// </summary>
    private static uint Bytewise(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CRC32.crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Known_values(string text, uint expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, CRC32.GetCRC32(bytes));
        Assert.Equal(expected, CRC32.GetCRC32(new MemoryStream(bytes)));
        // Starts from all ones and inverts afterwards by hand, the two steps that the one-shot
        // calls do themselves.
        Assert.Equal(expected, ~CRC32.GetCRC32(0xFFFFFFFFu, bytes, bytes.Length));
        var crc = new CRC32();
        crc.Update(bytes, bytes.Length);
        Assert.Equal(expected, crc.Final());
    }

    [Fact]
    public void A_fresh_value_is_the_empty_one_and_reset_starts_again()
    {
        var crc = new CRC32();
        Assert.Equal(0xFFFFFFFFu, crc.mHash);
        Assert.Equal(0u, crc.Final());
        // The length argument wins over the array size: the third byte must not count.
        crc.Update(new byte[] { 1, 2, 3 }, 2);
        Assert.Equal(CRC32.GetCRC32(new byte[] { 1, 2 }), crc.Final());
        crc.Reset();
        Assert.Equal(0xFFFFFFFFu, crc.mHash);
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(0u, 1)]
    [InlineData(0x12345678u, 3)]
    [InlineData(0xDEADBEEFu, 4099)]
    [InlineData(0xFFFFFFFEu, 65536 + 7)]
    public void The_running_value_continues_from_any_start(uint start, int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        uint expected = Bytewise(start, data);
        Assert.Equal(expected, CRC32.GetCRC32(start, data, length));
        Assert.Equal(expected, CRC32.CalculateCRC32((uint[])CRC32.crcTable.Clone(), CRC32.crcTable1, CRC32.crcTable2, CRC32.crcTable3, start, data));
    }

    [Fact]
    public void Feeding_in_pieces_equals_feeding_at_once()
    {
        // The size is no multiple of 7919, so the loop feeds twelve full pieces and a last one of
        // 4975 bytes.
        var data = new byte[100_003];
        new Random(5).NextBytes(data);
        var crc = new CRC32();
        for (int at = 0; at < data.Length; at += 7919) crc.Update(data.AsSpan(at, Math.Min(7919, data.Length - at)));
        Assert.Equal(CRC32.GetCRC32(data), crc.Final());
        Assert.Equal(~Bytewise(0xFFFFFFFFu, data), crc.Final());
    }
}
