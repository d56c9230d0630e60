namespace LuaBridge.Modules.Zlib;

/// <summary>
/// The checksum of two byte runs one after the other, from the two checksums and the second run's length,
/// without the bytes.
/// </summary>
internal static class ChecksumCombine
{
    private const uint AdlerModulus = 65521;
    private const uint CrcPolynomial = 0xEDB88320u; // reflected, as the CRC-32 of zlib and gzip

    /// <summary>
    /// Each sum of the first run carries over: the low sum adds the second run's bytes (its own start of 1
    /// counted once), the high sum adds the low sum once per byte of the second run.
    /// </summary>
    public static uint Adler32(uint first, uint second, long secondLength)
    {
        ulong rem = (ulong)(secondLength % AdlerModulus);
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        ulong a = (a1 + a2 + AdlerModulus - 1) % AdlerModulus;
        ulong b = (b1 + b2 + rem * a1 + AdlerModulus - rem) % AdlerModulus;
        return (uint)(b << 16 | a);
    }

    /// <summary>
    /// CRC-32 is linear: the first checksum moved past the second run's length (times x^(8n) modulo the
    /// polynomial) xor the second checksum. The power is built by squaring, so any length costs at most
    /// 64 multiplications.
    /// </summary>
    public static uint Crc32(uint first, uint second, long secondLength)
    {
        if (secondLength <= 0)
            return first;
        uint shift = 1u << 31; // x^0
        uint power = 1u << 23; // x^8: one byte
        for (ulong n = (ulong)secondLength; n != 0; n >>= 1)
        {
            if ((n & 1) != 0)
                shift = Multiply(power, shift);
            power = Multiply(power, power);
        }
        return Multiply(shift, first) ^ second;
    }

    // a * b modulo the polynomial, in the reflected bit order (x^0 is the top bit)
    private static uint Multiply(uint a, uint b)
    {
        uint product = 0;
        for (uint m = 1u << 31; m != 0; m >>= 1)
        {
            if ((a & m) != 0)
                product ^= b;
            b = (b & 1) != 0 ? (b >> 1) ^ CrcPolynomial : b >> 1;
        }
        return product;
    }
}
