using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Audio;

namespace Bench;

/// <summary>
/// Engine audio against the bare work it cannot avoid, each in its category:
/// "spectrum": <see cref="AudioSource.GetSpectrumData(float[], int, FFTWindow)"/> of 1,024 Blackman-Harris bins
/// against FftSharp's in-place transform of the same 2,048 windowed samples plus the magnitude loop (goal ≤ 1.2×);
/// "mix": one 60-fps frame (800 stereo frames) of 32 playing sources through <see cref="AudioMixer.RenderFrame"/>
/// against a plain loop that sums the same 32 clips (goal ≤ 2×). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AudioBench
{
    private const int Bins = 1024, Size = 2 * Bins, Sources = 32, FrameSamples = AudioMixer.SampleRate / 60;

    private AudioSource _voice = null!;
    private readonly float[] _bins = new float[Bins];
    private readonly double[] _windowed = new double[Size];
    private readonly Complex[] _fft = new Complex[Size];
    private double _windowSum;

    private readonly float[][] _clips = new float[Sources][];
    private readonly float[] _mix = new float[FrameSamples * 2];
    private int _place;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        new GameObject("ears").AddComponent<AudioListener>();
        var random = new System.Random(7);
        for (int s = 0; s < Sources; s++)
        {
            var data = new float[AudioMixer.SampleRate];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
            _clips[s] = data;
            AudioClip clip = AudioClip.Create("noise" + s, data.Length, 1, AudioMixer.SampleRate);
            clip.SetData(data, 0);
            AudioSource source = new GameObject("source" + s).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.5f;
            source.Play();
            if (s == 0) _voice = source;
        }
        AudioMixer.RenderFrame(3f / 60f); // far enough in that the spectrum reads clip samples only

        var window = new double[Size];
        _windowSum = SpectrumAnalyzer.FillWindow(window, FFTWindow.BlackmanHarris);
        int place = _voice.timeSamples;
        for (int i = 0; i < Size; i++) _windowed[i] = _clips[0][place - Size + i] * window[i];
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true), BenchmarkCategory("spectrum")]
    public float FftSharpInPlace()
    {
        for (int i = 0; i < Size; i++) _fft[i] = new Complex(_windowed[i], 0);
        FftSharp.FFT.Forward(_fft.AsSpan());
        double scale = 2.0 / _windowSum;
        for (int k = 0; k < Bins; k++) _bins[k] = (float)(_fft[k].Magnitude * scale);
        return _bins[40];
    }

    [Benchmark, BenchmarkCategory("spectrum")]
    public float GetSpectrumData()
    {
        _voice.GetSpectrumData(_bins, 0, FFTWindow.BlackmanHarris);
        return _bins[40];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("mix")]
    public float PlainSum()
    {
        Array.Clear(_mix);
        int at = _place;
        _place = (_place + FrameSamples) % (AudioMixer.SampleRate - FrameSamples);
        foreach (float[] clip in _clips)
        {
            ReadOnlySpan<float> run = clip.AsSpan(at, FrameSamples);
            for (int i = 0; i < run.Length; i++)
            {
                float s = run[i] * 0.5f;
                _mix[2 * i] += s;
                _mix[2 * i + 1] += s;
            }
        }
        return _mix[100];
    }

    [Benchmark, BenchmarkCategory("mix")]
    public long MixFrame()
    {
        AudioMixer.RenderFrame(1f / 60f);
        return AudioMixer.FramesRendered;
    }
}
