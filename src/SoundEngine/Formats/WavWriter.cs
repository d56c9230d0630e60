/*
 * Builds a complete WAV file in a single array: a fixed 44-byte header of little-endian fields,
 * then each sample as a 16-bit integer in the order given.
 */
using System.Buffers.Binary;

namespace SoundEngine.Formats;

/// <summary>16-bit PCM WAV files, the form decoded media are kept in.</summary>
public static class WavWriter
{
    /// <summary>A whole WAV file of <paramref name="samples"/> (interleaved, −1..1, clamped).</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        // Two bytes a sample; checked makes too long an input throw instead of wrapping to a wrong
        // length.
        int dataBytes = checked(samples.Length * 2);
        var file = new byte[44 + dataBytes];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        // This size leaves out the 8 bytes up to its own end: 44 + dataBytes − 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes a second: 48000 Hz stereo gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Full scale is symmetric: 1 becomes 32767, −1 becomes −32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return file;
    }
}
