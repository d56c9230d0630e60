using BenchmarkDotNet.Attributes;
using Brantools;
using Engine;
using Engine.Audio;
using Tovrell;

namespace Bench;

/// <summary>
/// The microphone level's per-frame work (<see cref="VoiceMgr.MicrophoneLevelMax"/> and the decibels) on the
/// engine's microphone fed at 44.1 kHz, against the baseline of a plain loop taking the largest square of the same
/// 256 samples. Goals: at most 1.3 times the plain loop, 0 bytes a frame, and a recording clip of at most 1 % of
/// the 176 MB a 999 s clip at 44.1 kHz would hold (the setup prints both sizes).
/// </summary>
[MemoryDiagnoser]
public class VoiceMgrBench
{
    private const long LongClipBytes = 999L * VoiceMgr.RecordingRate * sizeof(float);

    private sealed class Sine : IMicrophoneDevice
    {
        private long _n;

        public void Read(Span<float> mono, int sampleRate)
        {
            for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441f * _n++ / sampleRate);
        }
    }

    private VoiceMgr _voice = null!;
    private AudioClip _clip = null!;
    private readonly float[] _window = new float[256];

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        Microphone.RegisterDevice("bench", new Sine());
        _voice = VoiceMgr.Instance;
        _voice.StartMicroPhone(null, 0.5f);
        for (int i = 0; i < 40; i++) EngineLoop.Step(1f / 30f); // past the first wrap of the one-second clip
        _clip = (AudioClip)typeof(VoiceMgr).GetField("_clipRecord", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(_voice)!;
        int start = Microphone.GetPosition("bench") - 257;
        if (start < 0) start += _clip.samples;
        ReadOnlySpan<float> data = _clip.GetSampleData();
        for (int i = 0; i < _window.Length; i++) _window[i] = data[(start + i) % data.Length];
        long clipBytes = (long)_clip.samples * _clip.channels * sizeof(float);
        Console.WriteLine($"// recording clip {clipBytes:N0} B against {LongClipBytes:N0} B for 999 s: {100.0 * clipBytes / LongClipBytes:F3} %");
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkState.Reset();

    [Benchmark(Baseline = true)]
    public float PlainMaxOfSquares()
    {
        float peak = 0f;
        foreach (float s in _window)
        {
            float square = s * s;
            if (square > peak) peak = square;
        }
        return peak;
    }

    [Benchmark]
    public float VoiceMgrFrame()
    {
        _voice.MicLoudness = _voice.MicrophoneLevelMax();
        _voice.MicLoudnessinDbs = _voice.MicrophoneLevelMaxDecibels();
        return _voice.MicLoudnessinDbs;
    }
}
