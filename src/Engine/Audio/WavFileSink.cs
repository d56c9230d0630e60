using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Keeps the mix as 16-bit stereo PCM and writes it as a WAV file at <see cref="Save"/> (and at
/// <see cref="Dispose"/>), through the atomic writer so that a reader never sees half a file.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private byte[] _pcm = new byte[1 << 16];
    private int _length;
    private bool _disposed;

    /// <param name="path">The file to write; its folder is made when missing.</param>
    public WavFileSink(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Stereo frames kept so far.</summary>
    public long FramesWritten => _length / (2 * AudioMixer.Channels);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        int bytes = interleavedStereo.Length * 2;
        if (_length + bytes > _pcm.Length)
        {
            if ((long)_length + bytes > int.MaxValue - HeaderBytes) return; // past what one WAV file can hold
            Array.Resize(ref _pcm, (int)Math.Min(int.MaxValue - HeaderBytes, Math.Max((long)_pcm.Length * 2, _length + bytes)));
        }
        Span<byte> into = _pcm.AsSpan(_length, bytes);
        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            float s = Math.Clamp(interleavedStereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(2 * i)..], (short)MathF.Round(s * 32767f));
        }
        _length += bytes;
    }

    /// <summary>Writes everything kept so far as the whole file.</summary>
    /// <exception cref="IOException">The file could not be written; an older one is left as it was.</exception>
    public void Save() => AtomicFile.Write(Path, this, static (stream, sink) =>
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, sink._length);
        stream.Write(header);
        stream.Write(sink._pcm, 0, sink._length);
    });

    /// <summary>Saves once; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Save();
    }

    /// <summary>The 44-byte header of a 16-bit stereo PCM WAV file at the mixer's rate holding <paramref name="dataBytes"/>.</summary>
    internal static void WriteHeader(Span<byte> header, int dataBytes)
    {
        const int channels = AudioMixer.Channels, rate = AudioMixer.SampleRate, bytesPerFrame = channels * 2;
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], HeaderBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], rate * bytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], bytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }
}
