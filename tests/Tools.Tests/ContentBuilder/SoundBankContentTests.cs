/*
 * Checks sound banks from their JSON descriptions to audible output. Two tests build the demo game
 * into a temporary folder: one reads the packages inside main.zip and the audio update, the other
 * runs the sound engine on the archive and records the mix to a WAV file. The last test writes
 * small broken bank files into a game folder and checks that the build refuses them with a message
 * naming the file. ReadEntry takes the package bytes out of the zip for the demo tests.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine;
using Engine.Audio;
using global::ContentBuilder;
using SoundEngine;
using SoundEngine.Formats;
using TestSupport;

namespace Tools.Tests.ContentBuilder;

/// <summary>Bank descriptions become banks in the built-in audio package and the audio update package, and they play.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class SoundBankContentTests : EngineTestBase
{
    private const string PackagePath = "audio/generatedsoundbanks/android/wwise_main.pkg"; // archive entries are lower-case
    /// <summary>
    /// The demo game is built into this folder, while _game serves the broken banks.
    /// </summary>
    private readonly string _out = Directory.CreateTempSubdirectory("sound-content").FullName;
    private readonly GameFolder _game = new();

    public SoundBankContentTests() : base(SoundEngineState.Reset) { }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_out, true);
        _game.Dispose();
    }


    [Fact]
    public void The_demo_banks_go_into_the_main_archive_under_the_bank_path_and_one_into_the_audio_update()
    {
        new ContentBuild(BuildDescription.Load(GameFolder.DemoGame())).BuildTo(_out);

        using var zip = ZipFile.OpenRead(Path.Combine(_out, "main.zip"));
        var entries = PackageFile.Read(ReadEntry(zip, PackagePath), "wwise_main.pkg");
        // "Gallery" is shipped only as the audio update.
        Assert.Equal(["Ambience.bnk", "CV.bnk", "Init.bnk", "Main.bnk", "Music.bnk", "control.bnk"], entries.Keys.Order(StringComparer.Ordinal));
        var main = BankFile.Read(entries["Main.bnk"], "Main.bnk");
        // Banks key their sounds by number, so the name is hashed with ShortId first.
        Assert.True(main.Sounds[ShortId.Compute("Music_Loop")].Loop);
        Assert.Single(main.Switches);

        using var patches = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_out, "res/1.0.0/Patches.json")));
        // Single requires exactly one patch entry for the update package. Its Size is stored as
        // JSON text, hence the comparison with a string.
        var item = patches.RootElement.GetProperty("Patch").EnumerateArray().Single(p => p.GetProperty("Name").GetString() == "wwise_0_1.pkg");
        byte[] update = File.ReadAllBytes(Path.Combine(_out, "res/1.0.0/wwise_0_1.pkg"));
        Assert.Equal(update.Length.ToString(), item.GetProperty("Size").GetString());
        Assert.Equal(["Gallery.bnk"], PackageFile.Read(update, "wwise_0_1.pkg").Keys);
    }

    [Fact]
    public void The_sound_engine_over_the_built_archive_plays_the_demo_music_into_the_mix()
    {
        new ContentBuild(BuildDescription.Load(GameFolder.DemoGame())).BuildTo(_out);
        using var zip = ZipFile.OpenRead(Path.Combine(_out, "main.zip"));
        // The engine asks with the mixed-case base path set below, but zip lookup is
        // case-sensitive and the entries are lower-case, so the path is lowered first. A file that
        // is not in the archive answers null.
        Sound.SetFileHook(path => zip.GetEntry(path.ToLowerInvariant()) is { } e ? ReadEntry(zip, e.FullName) : null);
        Assert.Equal(SoundResult.Success, Sound.Init(new(), new(), new(), new(), new(), new(), new(), 5120 * 1024));
        Assert.Equal(SoundResult.Success, Sound.SetBasePath("Audio/GeneratedSoundBanks/Android/"));
        Assert.Equal(SoundResult.Success, Sound.LoadFilePackage("wwise_main.pkg", out _));
        // Bank names work with or without the .bnk ending.
        foreach (string bank in new[] { "Init.bnk", "Main", "CV", "Music", "control" }) Assert.Equal(SoundResult.Success, Sound.LoadBank(bank));
        Sound.RegisterGameObj(1, "music");
        // PostEvent answers 0 when nothing starts, so any other number means the event was
        // accepted.
        Assert.NotEqual(0u, Sound.PostEvent(ShortId.Compute("Play_Music"), 1));

        string wav = Path.Combine(_out, "mix.wav");
        var sink = new WavFileSink(wav);
        AudioMixer.AddSink(sink);
        // Sixty steps of 0.02 s make 1.2 s of sound. The engine renders before each step so that
        // the mixer has its output to pass to the sink.
        for (int i = 0; i < 60; i++)
        {
            Sound.RenderAudio();
            EngineLoop.Step(0.02f);
        }
        // The sink leaves the mixer before it is disposed, and is disposed before the file is read
        // back.
        AudioMixer.RemoveSink(sink);
        sink.Dispose();

        AudioClip mix = AudioClip.Decode(File.ReadAllBytes(wav), "mix");
        var samples = new float[mix.samples * mix.channels];
        mix.GetData(samples, 0);
        // Each step must add 960 frames, which is 0.02 s at 48000 Hz, or 57600 in all.
        Assert.Equal(60 * 960, mix.samples);
        // The level is the root mean square of the second half only, so a short sound at the start
        // is not enough to pass.
        double late = Math.Sqrt(samples[(samples.Length / 2)..].Average(s => (double)s * s));
        Assert.True(late > 0.05, $"the music's second half is near silent (RMS {late})");
    }

    [Fact]
    public void Two_names_of_one_id_and_dangling_names_are_refused()
    {
        var seen = new Dictionary<uint, string>();
        string a = "", b = "";
        // Looks for two names with the same id by trying n0, n1, n2 and so on, keeping the first
        // name seen for each id. The loop has no limit and ends only on a match; with 32-bit ids
        // one is likely after some tens of thousands of names. The earlier name goes into a, the
        // one the error message must quote.
        for (int i = 0; ; i++)
        {
            string n = "n" + i;
            if (seen.TryGetValue(ShortId.Compute(n), out string? other)) { (a, b) = (other, n); break; }
            seen[ShortId.Compute(n)] = n;
        }
        var cases = new (string Json, string Message)[]
        {
            ($$"""{ "events": { "{{a}}": [], "{{b}}": [] } }""", $"has the id {ShortId.Compute(a)} of '{a}'"),
            ("""{ "sounds": { "s": { "media": "nothing" } } }""", "plays media 'nothing'"),
            ("""{ "events": { "e": [ { "action": "play", "target": "nowhere" } ] } }""", "acts on unknown node"),
            ("""{ "events": { "e": [ { "action": "jump" } ] } }""", "the action 'jump'"),
            ("""{ "media": { "m": { "streamed": "../x.wav" } } }""", "not a plain file name"),
        };
        // Each round overwrites the same bank file. The message must hold the reason and also the
        // file name, so that an author can find the mistake.
        foreach (var (json, message) in cases)
        {
            _game.Write("build.json", """{ "soundBanks": { "folder": "audio", "basePath": "Audio", "package": "a.pkg" } }""");
            _game.Write("audio/One.bank.json", json);
            var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
            Assert.Contains(message, ex.Message);
            Assert.Contains("One.bank.json", ex.Message);
        }
    }

    /// <summary>
    /// Copies the entry into memory because the package reader takes a whole byte array. The name
    /// must match the archive's spelling, case included.
    /// </summary>
    private static byte[] ReadEntry(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)!.Open();
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}
