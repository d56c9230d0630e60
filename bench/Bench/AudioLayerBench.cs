using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using SoundEngine;
using SoundEngine.Formats;
using Tovrell;
using Tovrell.Audio;
using AudioManager = Tovrell.Audio.AudioManager;

namespace Bench;

/// <summary>
/// Ten seconds (600 frames at 60 fps) of 64 looping, distance-attenuated voices on facade sources that follow 64
/// moving objects: each frame moves the objects and runs a whole engine frame (the facade's update sending every
/// position, its late step rendering the sound engine, the mix). The baseline is the goal's budget itself, 5% of
/// the 10 s of real time (a 0.5 s sleep), so a ratio at or below 1.00 meets it. Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class AudioLayerBench
{
    private const int Voices = 64, Frames = 600;
    private readonly Transform[] _movers = new Transform[Voices];
    private string _folder = "";
    private int _frame;

    [GlobalSetup(Target = nameof(FacadeFollowingVoices))]
    public void Setup()
    {
        FrameworkState.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "tovrell-audio-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolder(_folder);
        var settings = DataAsset.CreateInstance<AppConfig>();
        Resources.Register<AppConfig>("bench", () => settings);
        AppConfig.Initialize("bench");
        AppConfigManager.InitHomePath();

        var bank = new BankData();
        for (int s = 0; s < Voices; s++)
        {
            uint id = (uint)s + 1;
            var random = new System.Random(s);
            float[] data = new float[AudioMixer.SampleRate];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
            bank.Media[id] = new BankMedia(id, WavWriter.Write(data, 1, AudioMixer.SampleRate), null);
            bank.Sounds[id] = new BankSound(id, id, -6f, 0f, Loop: true, MaxDistance: 100f, []);
            bank.Events[1000 + id] = new BankEvent(1000 + id, [new BankAction(BankActionType.Play, id, 0, 0, CurveInterpolation.Linear)]);
        }
        byte[] package = PackageFile.Write([("Init.bnk", BankFile.Write(new BankData())), ("Bench.bnk", BankFile.Write(bank))]);
        Sound.SetFileHook(path => path == "Audio/GeneratedSoundBanks/Android/wwise_main.pkg" ? package : null);

        new GameObject("Audio").AddComponent<AudioManager>();
        AudioManager.LoadBank("Bench");
        AudioManager.SetListenerTransform(new GameObject("Ears").transform);
        for (int s = 0; s < Voices; s++)
        {
            _movers[s] = new GameObject("Mover" + s).transform;
            Place(s, 0);
            AudioManager.CreateAudioSourceFollow(_movers[s]).PostEvent(1000u + (uint)s + 1);
        }
        for (int f = 0; f < 10; f++) Frame(); // warm: media decoded, voices started, lists grown
    }

    [GlobalCleanup(Target = nameof(FacadeFollowingVoices))]
    public void Cleanup()
    {
        FrameworkState.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BudgetFivePercentOfTenSeconds() => Thread.Sleep(500);

    [Benchmark]
    public int FacadeFollowingVoices()
    {
        for (int f = 0; f < Frames; f++) Frame();
        return Sound.ActiveVoiceCount;
    }

    private void Frame()
    {
        _frame++;
        for (int s = 0; s < Voices; s++) Place(s, _frame);
        EngineLoop.Step(1f / 60f);
    }

    private void Place(int s, int frame)
    {
        float a = s * 0.1f + frame * 0.01f;
        _movers[s].position = new Vector3(MathF.Cos(a) * (5 + s % 20), 0f, MathF.Sin(a) * (5 + s % 20));
    }
}
