using Engine.Tests.Core;
using SoundEngine;
using SoundEngine.Formats;

namespace Engine.Tests.SoundEngine;

/// <summary>
/// A running sound engine over a temporary folder as its base path, and small banks to play: media of a steady
/// 0.5 (so a mixed sample shows the gain at once), one sound and one event per name.
/// </summary>
public abstract class SoundTest : EngineTest
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tovrell-sound-" + Guid.NewGuid().ToString("N"));
    protected const ulong Obj = 100, Listener = 1;

    protected SoundTest() : base(SoundEngineState.Reset) => Directory.CreateDirectory(Folder);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    protected static SoundResult Start(int maxVoices = Sound.VoiceLimit) =>
        Sound.Init(new MemorySettings(), new StreamManagerSettings(), new DeviceSettings(), new InitSettings { MaxVoices = maxVoices },
            new PlatformSettings(), new MusicSettings(), new SpatialAudioSettings(), 5120 * 1024);

    /// <summary>Starts the engine on <see cref="Folder"/> with the object <see cref="Obj"/> and a listener at the origin facing +Z.</summary>
    protected void StartWithObjects(int maxVoices = Sound.VoiceLimit)
    {
        Assert.Equal(SoundResult.Success, Start(maxVoices));
        Assert.Equal(SoundResult.Success, Sound.SetBasePath(Folder));
        Assert.Equal(SoundResult.Success, Sound.RegisterGameObj(Obj, "obj"));
        Assert.Equal(SoundResult.Success, Sound.RegisterGameObj(Listener, "listener"));
        Assert.Equal(SoundResult.Success, Sound.AddDefaultListener(Listener));
    }

    /// <summary>Steady media: <paramref name="seconds"/> of <paramref name="value"/> at 48 kHz, mono.</summary>
    protected static byte[] Steady(float value = 0.5f, float seconds = 1f) =>
        WavWriter.Write(Enumerable.Repeat(value, (int)(48000 * seconds)).ToArray(), 1, 48000);

    /// <summary>
    /// A bank with, per name, media "name", a sound "name" and an event "Play_name" that plays it (and
    /// "Stop_name" that stops it).
    /// </summary>
    protected static BankData Bank(params string[] names) => Bank(loop: true, maxDistance: 0f, names);

    protected static BankData Bank(bool loop, float maxDistance, params string[] names)
    {
        var bank = new BankData();
        foreach (string n in names)
        {
            uint id = ShortId.Compute(n);
            bank.Media[id] = new BankMedia(id, Steady(), null);
            bank.Sounds[id] = new BankSound(id, id, 0f, 0f, loop, maxDistance, []);
            bank.Events[ShortId.Compute("Play_" + n)] = new BankEvent(ShortId.Compute("Play_" + n), [new BankAction(BankActionType.Play, id, 0, 0, CurveInterpolation.Linear)]);
            bank.Events[ShortId.Compute("Stop_" + n)] = new BankEvent(ShortId.Compute("Stop_" + n), [new BankAction(BankActionType.Stop, id, 0, 0, CurveInterpolation.Linear)]);
        }
        return bank;
    }

    protected void WriteBank(string file, BankData bank) => File.WriteAllBytes(Path.Combine(Folder, file), BankFile.Write(bank));

    protected static uint Id(string name) => ShortId.Compute(name);

    /// <summary>Applies the commands and mixes <paramref name="frames"/> stereo frames the way the engine's mixer would.</summary>
    protected static float[] Render(int frames)
    {
        Assert.Equal(SoundResult.Success, Sound.RenderAudio());
        return Mix(frames);
    }

    /// <summary>Mixes without applying commands.</summary>
    protected static float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        ((Engine.Audio.IAudioProducer)Sound.Core!.Producer).MixInto(buffer);
        return buffer;
    }
}
