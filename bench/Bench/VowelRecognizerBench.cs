using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Labrin;
using Tovrell;

namespace Bench;

/// <summary>
/// Vowel recognition every frame at 60 fps over 10 s of synthesised vowels with known formants (600 recognitions
/// of 1,024 bins an operation), against the baseline of the engine's spectrum query alone on the same windows.
/// Goals: at most 1.5 times the query, at most 1 % of the 10 s of real time it covers (100 ms an operation), and
/// 0 bytes a recognition.
/// </summary>
[MemoryDiagnoser]
public class VowelRecognizerBench
{
    private const int Rate = 48_000, Frames = 600, Step = Rate / 60;

    private AudioSource _source = null!;
    private LipSyncRuntimeRecognizer _recognizer = null!;
    private readonly float[] _spectrum = new float[1024];

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        // Five vowels of 2 s each: two formants and a faint ripple between them, as a voice has.
        (float F1, float F2)[] vowels = [(300f, 2300f), (700f, 1200f), (350f, 800f), (500f, 1800f), (450f, 900f)];
        var data = new float[Rate * 10];
        for (int i = 0; i < data.Length; i++)
        {
            var (f1, f2) = vowels[i / (2 * Rate)];
            float t = (float)i / Rate;
            data[i] = 0.3f * MathF.Sin(2 * MathF.PI * f1 * t) + 0.01f * MathF.Sin(2 * MathF.PI * (f1 + f2) / 2 * t)
                + 0.15f * MathF.Sin(2 * MathF.PI * f2 * t);
        }
        var clip = AudioClip.Create("vowels", data.Length, 1, Rate);
        clip.SetData(data, 0);
        _source = new GameObject("voice").AddComponent<AudioSource>();
        _source.clip = clip;
        _source.Play();
        _recognizer = new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, 0.15f);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkState.Reset();

    [Benchmark(Baseline = true)]
    public float SpectrumQueryAlone()
    {
        float sum = 0f;
        for (int f = 0; f < Frames; f++)
        {
            _source.timeSamples = 2048 + f * Step;
            _source.GetSpectrumData(_spectrum, 0, FFTWindow.BlackmanHarris);
            sum += _spectrum[20];
        }
        return sum;
    }

    [Benchmark]
    public int Recognition()
    {
        int found = 0;
        for (int f = 0; f < Frames; f++)
        {
            _source.timeSamples = 2048 + f * Step;
            if (_recognizer.RecognizeByAudioSource(_source) is not null) found++;
        }
        return found;
    }
}
