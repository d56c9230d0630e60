using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using SoundEngine;
using SoundEngine.Formats;

namespace Bench;

/// <summary>
/// Ten seconds (600 frames of 800 stereo frames) of 64 positioned, fading voices of the sound engine, mixed the
/// way the engine's mixer asks its producers, against the engine's <see cref="AudioMixer"/> summing the same 64
/// PCM streams from as many looping <see cref="AudioSource"/>s. Goal: at most 2× the baseline, and 0 bytes
/// allocated per render once warm.
/// </summary>
[MemoryDiagnoser]
public class SoundEngineBench
{
    private const int Voices = 64, Frames = 600, FrameSamples = AudioMixer.SampleRate / 60;
    private readonly float[] _mix = new float[FrameSamples * 2];
    private IAudioProducer _producer = null!;

    [GlobalSetup(Target = nameof(MixerSumsPcm))]
    public void SetupMixer()
    {
        SoundEngineState.Reset();
        new GameObject("ears").AddComponent<AudioListener>();
        for (int s = 0; s < Voices; s++)
        {
            float[] data = Noise(s);
            AudioClip clip = AudioClip.Create("noise" + s, data.Length, 1, AudioMixer.SampleRate);
            clip.SetData(data, 0);
            AudioSource source = new GameObject("source" + s).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.5f;
            source.Play();
        }
    }

    [GlobalSetup(Target = nameof(SoundEngineVoices))]
    public void SetupSoundEngine()
    {
        SoundEngineState.Reset();
        var bank = new BankData();
        for (int s = 0; s < Voices; s++)
        {
            uint id = (uint)s + 1;
            float[] data = Noise(s);
            bank.Media[id] = new BankMedia(id, WavWriter.Write(data, 1, AudioMixer.SampleRate), null);
            bank.Sounds[id] = new BankSound(id, id, -6f, 0f, Loop: true, MaxDistance: 100f, []);
            // a fade longer than the run, so every voice fades all the time
            bank.Events[1000 + id] = new BankEvent(1000 + id, [new BankAction(BankActionType.Play, id, 0, 60_000, CurveInterpolation.SCurve)]);
        }
        byte[] bytes = BankFile.Write(bank);
        Sound.SetFileHook(path => path == "bench/Bench.bnk" ? bytes : null);
        Sound.Init(new(), new(), new(), new(), new(), new(), new(), 0);
        AudioMixer.RemoveProducer(Sound.Core!.Producer); // mixed here directly, without the engine's sources
        _producer = Sound.Core.Producer;
        Sound.SetBasePath("bench");
        Sound.LoadBank("Bench", -1, out _);
        Sound.RegisterGameObj(1, "listener");
        Sound.AddDefaultListener(1);
        for (int s = 0; s < Voices; s++)
        {
            ulong obj = 100ul + (ulong)s;
            Sound.RegisterGameObj(obj);
            Sound.SetPosition(obj, new SoundPosition(new Vector3(MathF.Cos(s) * 20f, 0f, MathF.Sin(s) * 20f)));
            Sound.PostEvent(1000u + (uint)s + 1, obj);
        }
        Sound.RenderAudio();
        _producer.MixInto(_mix); // warm: media decoded, voices started
    }

    [GlobalCleanup]
    public void Cleanup() => SoundEngineState.Reset();

    [Benchmark(Baseline = true)]
    public float MixerSumsPcm()
    {
        for (int f = 0; f < Frames; f++) AudioMixer.RenderFrame(1f / 60f);
        return AudioMixer.FramesRendered;
    }

    [Benchmark]
    public float SoundEngineVoices()
    {
        for (int f = 0; f < Frames; f++)
        {
            Sound.RenderAudio();
            Array.Clear(_mix);
            _producer.MixInto(_mix);
        }
        return _mix[0];
    }

    private static float[] Noise(int seed)
    {
        var random = new System.Random(seed);
        var data = new float[AudioMixer.SampleRate];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
        return data;
    }
}
