using Engine;

namespace AndroidStandIns;

/// <summary>
/// The voice recorder. On the desktop the "microphone" is <see cref="InputWavPath"/> (looped), or silence
/// without one; <c>stop</c> writes what was heard since <c>start</c> as a 16-bit mono WAV at
/// <see cref="SampleRate"/> and answers its length in milliseconds. With the voice change on, tempo and speed
/// shorten or stretch the recording; the pitch is kept but not applied.
/// </summary>
public sealed class AudioEncoderStandIn
{
    public const string JavaName = "com.TL.framework.AudioEncoder";
    public const int SampleRate = 16000;

    private static AudioEncoderStandIn? s_instance;

    /// <summary>The desktop microphone's sound; null records silence.</summary>
    public static string? InputWavPath;

    private string? _path;
    private double _startTime;
    private short[]? _input;

    public bool IsRecording { get; private set; }
    public bool SoundTouchEnabled { get; private set; }
    public double Tempo { get; private set; } = 1;
    public double PitchSemiTones { get; private set; }
    public double Speed { get; private set; } = 1;

    public static AudioEncoderStandIn getInstance() => s_instance ??= new AudioEncoderStandIn();

    public void start(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _path = filePath;
        _input = string.IsNullOrEmpty(InputWavPath) ? null : Resample(WavFile.ReadMono16(InputWavPath), SampleRate);
        _startTime = Time.realtimeSinceStartupAsDouble;
        IsRecording = true;
    }

    /// <summary>Ends the recording and writes the file; 0 when nothing was being recorded.</summary>
    public int stop()
    {
        if (!IsRecording || _path is null) return 0;
        IsRecording = false;
        double seconds = Math.Max(0, Time.realtimeSinceStartupAsDouble - _startTime);
        var heard = new short[(int)Math.Round(seconds * SampleRate)];
        if (_input is { Length: > 0 } input)
            for (int i = 0; i < heard.Length; i++) heard[i] = input[i % input.Length];
        short[] written = SoundTouchEnabled ? Stretch(heard, Tempo * Speed) : heard;
        WavFile.WriteMono16(_path, written, SampleRate);
        return (int)(written.LongLength * 1000 / SampleRate);
    }

    /// <summary>The current input level, 0..100; 0 while not recording.</summary>
    public int getVolume()
    {
        if (!IsRecording || _input is not { Length: > 0 } input) return 0;
        long position = (long)((Time.realtimeSinceStartupAsDouble - _startTime) * SampleRate) % input.Length;
        return WavFile.Level(input, position);
    }

    public void enableSoundTouch(bool enable) => SoundTouchEnabled = enable;

    public void setTempo(double value) => Tempo = value;

    public void setPitchSemiTones(double value) => PitchSemiTones = value;

    public void setSpeed(double value) => Speed = value;

    /// <summary>A factor above 1 plays faster: the recording gets shorter.</summary>
    private static short[] Stretch(short[] samples, double factor)
    {
        if (!(factor > 0) || Math.Abs(factor - 1) < 1e-9 || samples.Length == 0) return samples;
        var result = new short[(int)(samples.Length / factor)];
        for (int i = 0; i < result.Length; i++) result[i] = samples[Math.Min(samples.Length - 1, (int)(i * factor))];
        return result;
    }

    private static short[] Resample((short[] Samples, int SampleRate) wav, int rate) =>
        wav.SampleRate == rate ? wav.Samples : Stretch(wav.Samples, (double)wav.SampleRate / rate);

    /// <summary>Drops the one recorder (an engine reset starts a new application).</summary>
    internal static void ResetState()
    {
        s_instance = null;
        InputWavPath = null;
    }
}
