using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>
/// Sound as PCM in memory: interleaved float samples in −1..1, decoded from WAV (8/16/24/32-bit integer or
/// 32-bit float PCM) or Ogg Vorbis, or made by code.
/// </summary>
public sealed class AudioClip : Object
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count is below 1 (length may be 0).</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        _ = stream;
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or are damaged; the message names the clip.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name = "")
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file[8..12].SequenceEqual("WAVE"u8)) return DecodeWav(file, name);
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8)) return DecodeOgg(file.ToArray(), name);
        throw new InvalidDataException($"'{name}' is neither a WAV nor an Ogg Vorbis file");
    }

    /// <summary>Interleaved channels.</summary>
    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; past the end reads wrap to the start.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0) return false;
        long start = ((long)offsetSamples * channels % _data.Length + _data.Length) % _data.Length;
        for (int i = 0; i < data.Length; i++) data[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Writes samples at frame <paramref name="offsetSamples"/>; writes past the end wrap to the start.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0) return false;
        long start = ((long)offsetSamples * channels % _data.Length + _data.Length) % _data.Length;
        for (int i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        return true;
    }

    /// <summary>The samples without a copy (for the mixer).</summary>
    public ReadOnlySpan<float> GetSampleData() => _data;

    /// <summary>The samples for writing in place (a recording fills its clip this way).</summary>
    internal Span<float> WritableSamples => _data;

    private static AudioClip DecodeWav(ReadOnlySpan<byte> file, string name)
    {
        int p = 12, channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        while (p + 8 <= file.Length)
        {
            var id = file.Slice(p, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(p + 4)..]);
            int body = p + 8;
            int available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, available); // a truncated last chunk keeps what is there
                haveData = true;
            }
            p = body + available + (available & 1);
        }
        if (!haveFormat || !haveData || channels < 1 || rate < 1)
            throw new InvalidDataException($"'{name}': the WAV file lacks its format or data chunk");
        int bytesPer = bits / 8;
        bool supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!supported) throw new InvalidDataException($"'{name}': WAV format {format} with {bits} bits is not supported");
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    private static AudioClip DecodeOgg(byte[] file, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file), closeOnDispose: true);
            var all = new List<float>((int)Math.Min(int.MaxValue / 2, Math.Max(0, reader.TotalSamples * reader.Channels)));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, all.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}': damaged Ogg Vorbis file ({ex.Message})", ex);
        }
    }
}
