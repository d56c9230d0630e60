using Engine;

namespace AndroidStandIns;

/// <summary>
/// The voice player: plays a 16-bit PCM WAV file on the engine's real-time clock (the desktop has no
/// second audio path for voices, so "playing" is the position in the file and its level).
/// </summary>
public sealed class AudioDecoderStandIn
{
    public const string JavaName = "com.TL.framework.AudioDecoder";

    private static AudioDecoderStandIn? s_instance;

    private short[] _samples = Array.Empty<short>();
    private int _rate = 1;
    private double _startTime;
    private bool _playing;

    public static AudioDecoderStandIn getInstance() => s_instance ??= new AudioDecoderStandIn();

    /// <summary>The file playing or played last.</summary>
    public string? FilePath { get; private set; }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not 16-bit PCM WAV.</exception>
    public void start(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        (_samples, _rate) = WavFile.ReadMono16(filePath);
        FilePath = filePath;
        _startTime = Time.realtimeSinceStartupAsDouble;
        _playing = true;
    }

    public void stop() => _playing = false;

    public bool isRunning() => _playing && Position < _samples.Length;

    /// <summary>The level at the playing position, 0..100; 0 when not playing.</summary>
    public int getVolume() => isRunning() ? WavFile.Level(_samples, Position) : 0;

    private long Position => (long)((Time.realtimeSinceStartupAsDouble - _startTime) * _rate);

    internal static void ResetState() => s_instance = null;
}
