using Engine;
using Engine.Audio;
using Framework.Tests.Core;
using SoundEngine;
using SoundEngine.Formats;
using Tovrell.Audio;

namespace Framework.Tests.Audio;

/// <summary>
/// The audio layer over a sound engine that reads its relative base paths from <see cref="Files"/> (standing in
/// for the mounted archives), small banks to play (steady media of 0.5, one looping sound and a "Play_"/"Stop_"
/// event per name) and a sink that keeps the loudest sample of every frame's mix.
/// </summary>
public abstract class AudioTest : CoreTest
{
    /// <summary>Where the built-in banks and "wwise_main.pkg" lie, as the engine asks for them.</summary>
    protected const string BankRoot = "Audio/GeneratedSoundBanks/Android/";

    protected readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    protected readonly PeakSink Mix = new();

    protected AudioTest()
    {
        RegisterConfig("audio");
        Tovrell.AppConfig.Initialize("audio");
        Tovrell.AppConfigManager.InitHomePath();
        Sound.SetFileHook(p => Files.TryGetValue(p, out byte[]? b) ? b : null);
        AudioMixer.AddSink(Mix);
        PutBank("Init.bnk", new BankData());
    }

    /// <summary>Whether some console line of any severity contains <paramref name="text"/>.</summary>
    protected bool Logged(string text) => Console.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    protected static uint Id(string name) => ShortId.Compute(name);

    protected static BankData Bank(params string[] names)
    {
        var bank = new BankData();
        foreach (string n in names)
        {
            uint id = Id(n);
            bank.Media[id] = new BankMedia(id, WavWriter.Write(Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000), null);
            bank.Sounds[id] = new BankSound(id, id, 0f, 0f, true, 0f, []);
            bank.Events[Id("Play_" + n)] = new BankEvent(Id("Play_" + n), [new BankAction(BankActionType.Play, id, 0, 0, CurveInterpolation.Linear)]);
            bank.Events[Id("Stop_" + n)] = new BankEvent(Id("Stop_" + n), [new BankAction(BankActionType.Stop, id, 0, 0, CurveInterpolation.Linear)]);
        }
        return bank;
    }

    /// <summary>A bank file among the built-in ones.</summary>
    protected void PutBank(string file, BankData bank) => Files[BankRoot + file] = BankFile.Write(bank);

    /// <summary>The built-in "wwise_main.pkg" with these banks.</summary>
    protected void PutMainPackage(params (string File, BankData Bank)[] banks) =>
        Files[BankRoot + AudioController.MainPackageName] = Package(banks);

    protected static byte[] Package(params (string File, BankData Bank)[] banks) =>
        PackageFile.Write(banks.Select(b => (b.File, BankFile.Write(b.Bank))).ToList());

    /// <summary>A scene object with the facade; its wake starts everything.</summary>
    protected static AudioManager? StartFacade(Action<AudioManager>? edit = null)
    {
        var go = new GameObject("Audio");
        go.SetActive(edit is null);
        var facade = go.AddComponent<AudioManager>();
        if (edit is not null)
        {
            edit(facade);
            go.SetActive(true);
        }
        return facade ? facade : null;
    }

    protected static uint BankUses(string name) => (uint)Sound.GetBankUseCount(Id(name));

    /// <summary>Keeps the loudest absolute sample of each rendered frame.</summary>
    protected sealed class PeakSink : IAudioSink
    {
        public readonly List<float> Peaks = new();

        public float Last => Peaks.Count == 0 ? 0f : Peaks[^1];

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            float peak = 0f;
            foreach (float s in interleavedStereo) peak = MathF.Max(peak, MathF.Abs(s));
            Peaks.Add(peak);
        }
    }
}
