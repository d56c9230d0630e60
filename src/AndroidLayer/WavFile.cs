/*
 * Writes and reads 16-bit PCM WAV files as whole byte arrays, and measures how loud a stretch of
 * samples is. Writing puts a fixed 44-byte header before the samples of one channel. Reading walks
 * the chunks one after another instead of expecting that layout, so files with extra chunks load
 * too. The methods share no state and can be called in any order; the level meter takes samples in
 * the form the reader returns.
 */
using System.Buffers.Binary;
using Engine;

namespace AndroidStandIns;

/// <summary>16-bit PCM WAV files, the desktop recorder's and player's format. Reading mixes several channels to one.</summary>
internal static class WavFile
{
    public static void WriteMono16(string path, ReadOnlySpan<short> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44 on top of the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 16000 samples of 2 bytes give 32000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        // Replaced whole, so a reader never sees half a recording.
        AtomicFile.Write(path, bytes);
    }

    /// <exception cref="InvalidDataException">When the file is not 16-bit PCM WAV.</exception>
    public static (short[] Samples, int SampleRate) ReadMono16(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"\"{path}\" is not a WAV file.");
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            // A negative size (0xFFFFFFFF reads as -1) or data cut short becomes whatever bytes
            // remain, so a truncated file still yields its samples.
            if (size < 0 || body + size > s.Length) size = s.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(s[body..]) != 1)
                    throw new InvalidDataException($"\"{path}\" is not PCM.");
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These are still zero if no format chunk came first, so the format must precede
                // the data.
                if (bits != 16 || channels < 1 || rate <= 0)
                    throw new InvalidDataException($"\"{path}\" is not 16-bit PCM (format chunk missing or another sample size).");
                // Division drops an incomplete last frame: 10 bytes of stereo make 2 frames.
                int frames = size / (2 * channels);
                var samples = new short[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(s[(body + (f * channels + c) * 2)..]);
                    // The int sum cannot overflow a short before averaging: 30000 and 20000 give
                    // 25000.
                    samples[f] = (short)(sum / channels);
                }
                return (samples, rate);
            }
            // Chunks are padded to even length, so a size of 5 advances 6 bytes.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"\"{path}\" has no data chunk.");
    }

    /// <summary>Peak level 0..100 of the samples around <paramref name="index"/>.</summary>
    public static int Level(ReadOnlySpan<short> samples, long index, int window = 1024)
    {
        if (samples.Length == 0) return 0;
        // An index outside the samples is pulled to the nearest end; the window runs forward from
        // there.
        int start = (int)Math.Clamp(index, 0, samples.Length - 1);
        int end = Math.Min(samples.Length, start + window);
        int peak = 0;
        // Widened to int because Math.Abs throws for the short -32768.
        for (int i = start; i < end; i++) peak = Math.Max(peak, Math.Abs((int)samples[i]));
        // A peak of 32768 gives 100, while 32767 rounds down to 99.
        return peak * 100 / 32768;
    }
}
