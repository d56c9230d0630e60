using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound device, fed through Raylib's audio stream. The mixer writes each frame's mix into a ring on the
/// main thread; the device's own thread takes from it in its callback, which never locks or allocates. The mix
/// runs at most about 100 ms ahead of the device: what does not fit is dropped, and a device that finds the ring
/// short plays silence for the rest.
/// </summary>
/// <remarks>One instance at a time: the device callback is a static function and reads the one open ring.</remarks>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    private const int DeviceBufferFrames = 1024;
    private const int AheadSamples = AudioMixer.SampleRate / 10 * AudioMixer.Channels;

    // Read by the device thread; set before the stream plays and cleared after it stopped.
    private static volatile AudioRing? s_ring;

    private readonly AudioRing _ring;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioSink(AudioStream stream, AudioRing ring)
    {
        _stream = stream;
        _ring = ring;
    }

    /// <summary>Samples dropped because the mix ran further ahead than the ring allows.</summary>
    public long DroppedSamples { get; private set; }

    /// <summary>Opens the default sound device and starts its stream; null when there is no device (or one is open).</summary>
    public static RaylibAudioSink? TryOpen()
    {
        if (s_ring is not null) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        AudioStream stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        var ring = new AudioRing(AheadSamples + DeviceBufferFrames * AudioMixer.Channels);
        s_ring = ring;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioSink(stream, ring);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed) return;
        DroppedSamples += interleavedStereo.Length - _ring.Write(interleavedStereo, AheadSamples);
    }

    /// <summary>Stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_ring = null;
        _stream = default;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        int got = s_ring?.Read(into) ?? 0;
        into[got..].Clear();
    }
}
