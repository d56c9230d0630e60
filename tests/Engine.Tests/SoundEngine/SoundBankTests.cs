/*
 * Tests the life of the sound engine and its banks through the static Sound class. A test usually
 * starts the engine on a temporary folder, writes banks there, loads them by name and posts
 * events. Bank contents are told apart by event name: PostEvent returns 0 when no loaded bank has
 * the event, so a non-zero result shows which version of a bank was found. Synchronous loads
 * finish within the call, while asynchronous ones are read by a worker thread and take effect in a
 * later RenderAudio.
 */
using Engine.Audio;
using SoundEngine;
using SoundEngine.Formats;

namespace Engine.Tests.SoundEngine;

/// <summary>Start and stop, base paths, file packages and bank loads with their use counts.</summary>
public sealed class SoundBankTests : SoundTest
{
    [Fact]
    public void Names_hash_to_their_ids_without_letter_case()
    {
        // The literal pins the hash function itself; comparing two spellings alone would pass for
        // any function that ignores case.
        Assert.Equal(1134309195u, ShortId.Compute("abc"));
        Assert.Equal(ShortId.Compute("abc"), ShortId.Compute("ABC"));
    }

    [Fact]
    public void Init_refuses_bad_settings_and_leaves_nothing_running()
    {
        // The calls are wrapped in delegates so that each runs inside the loop and the engine's
        // state can be checked straight after it.
        var bad = new (string What, Func<SoundResult> Init)[]
        {
            ("no pools", () => Sound.Init(new MemorySettings { MaxNumPools = 0 }, new(), new(), new(), new(), new(), new(), 0)),
            ("threshold", () => Sound.Init(new(), new(), new(), new(), new PlatformSettings { MemoryCutoffThreshold = float.NaN }, new(), new(), 0)),
            ("voices", () => Sound.Init(new(), new(), new(), new InitSettings { MaxVoices = 257 }, new(), new(), new(), 0)),
            ("null", () => Sound.Init(null!, new(), new(), new(), new(), new(), new(), 0)),
        };
        foreach (var (what, init) in bad)
        {
            Assert.True(init() == SoundResult.InvalidParameter, what);
            Assert.False(Sound.IsInitialized, what);
            Assert.Null(Sound.Core);
        }
        // Calls without a running engine report it by result code or by id 0, and do not throw.
        Assert.Equal(SoundResult.NotInitialized, Sound.RenderAudio());
        Assert.Equal(SoundResult.NotInitialized, Sound.LoadBank("Init.bnk", -1, out uint id));
        Assert.Equal(0u, id);
        Assert.Equal(0u, Sound.PostEvent(1, Obj));
    }

    [Fact]
    public void Init_joins_the_mixer_and_term_leaves_it_with_the_loader_stopped()
    {
        Assert.Equal(SoundResult.Success, Start());
        Assert.Equal(SoundResult.Fail, Start());
        // The core and its worker are taken before Term, so that the old thread and producer can
        // still be examined afterwards.
        SoundCore core = Sound.Core!;
        Thread worker = core.Worker!;
        Assert.True(worker.IsAlive);
        Sound.Term();
        Assert.False(Sound.IsInitialized);
        Assert.False(worker.IsAlive);
        Assert.False(AudioMixer.RemoveProducer(core.Producer)); // already gone
        Assert.Equal(SoundResult.Success, Start()); // a new start after termination
    }

    [Fact]
    public void Loads_count_uses_and_the_bank_goes_at_zero()
    {
        StartWithObjects();
        WriteBank("Main.bnk", Bank("music"));

        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", -1, out uint id));
        Assert.Equal(Id("Main"), id);
        // With or without the extension, and in either letter case, the name leads to the same id,
        // so these loads raise one count to 3. This overload tells a repeat apart by its result,
        // yet the repeat still counts and needs its own unload.
        Assert.Equal(SoundResult.BankAlreadyLoaded, Sound.LoadBank("Main.bnk", -1, out uint again));
        Assert.Equal(id, again);
        Assert.Equal(SoundResult.Success, Sound.LoadBank("main")); // the counted load: success either way
        Assert.Equal(3, Sound.GetBankUseCount(id));

        uint playing = Sound.PostEvent(Id("Play_music"), Obj);
        // Rendering applies the posted event, so a looping voice is active before the unloads
        // begin.
        Render(10);
        Assert.Equal(SoundResult.Success, Sound.UnloadBank(id, 0));
        Assert.Equal(SoundResult.Success, Sound.UnloadBank("Main"));
        // Two of three uses are gone, and the voice plays on because the bank is still held once.
        Assert.Equal(1, Sound.ActiveVoiceCount);
        Assert.Equal(SoundResult.Success, Sound.PrepareBank(PreparationType.Unload, id));
        Assert.Equal(0, Sound.GetBankUseCount(id));
        Assert.Equal(0, Sound.ActiveVoiceCount); // its voices went with it
        Assert.Equal(SoundResult.IdNotFound, Sound.UnloadBank(id, 0));
        Assert.NotEqual(0u, playing);
        Assert.Equal(0u, Sound.PostEvent(Id("Play_music"), Obj));

        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", -1, out _));
        Assert.Equal(SoundResult.BankAlreadyLoaded, Sound.LoadBank("Main", -1, out _));
        // ClearBanks drops the bank whatever its count: it was loaded twice, and one call brings
        // it to 0.
        Assert.Equal(SoundResult.Success, Sound.ClearBanks());
        Assert.Equal(0, Sound.GetBankUseCount(id));
    }

    [Fact]
    public void A_missing_bank_is_file_not_found_with_id_0_and_bad_names_are_refused()
    {
        StartWithObjects();
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Nowhere", -1, out uint id));
        Assert.Equal(0u, id);
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadFilePackage("nowhere.pkg", out uint package));
        Assert.Equal(0u, package);
        // A bank name must be a bare file name: separators, parent steps, drive paths and the
        // empty string are refused as invalid instead of being searched for and reported as not
        // found.
        foreach (string name in new[] { "../Main", "a/b", "", "..", "c:\\x" })
            Assert.Equal(SoundResult.InvalidParameter, Sound.LoadBank(name, -1, out _));
        Assert.Equal(SoundResult.InvalidParameter, Sound.LoadFilePackage("../x.pkg", out _));
    }

    [Fact]
    public void An_asynchronous_load_finishes_on_the_main_thread_in_a_later_render()
    {
        StartWithObjects();
        WriteBank("Main.bnk", Bank("music"));
        var calls = new List<(uint Bank, SoundResult Result, object? Cookie, int Thread)>();
        BankLoadCallback callback = (bank, _, result, _, cookie) => calls.Add((bank, result, cookie, Environment.CurrentManagedThreadId));

        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", callback, "c", -1, out uint id));
        // Success means only that the load was queued; the missing file shows up later, as the
        // result passed to the callback.
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Missing", callback, "m", -1, out _));
        Assert.Empty(calls);
        // The id is known at once from the name, but the bank is not in use until the completion
        // is applied.
        Assert.Equal(0, Sound.GetBankUseCount(id));
        WaitForLoader(2);
        Assert.Empty(calls); // nothing happens off the main thread
        Sound.RenderAudio();

        Assert.Equal([(id, SoundResult.Success, (object?)"c", Environment.CurrentManagedThreadId), (Id("Missing"), SoundResult.FileNotFound, "m", Environment.CurrentManagedThreadId)], calls);
        Assert.Equal(1, Sound.GetBankUseCount(id));
        Sound.LoadBank("Main", callback, null, -1, out _);
        // One completion is expected, not three, because the render before has emptied the queue.
        WaitForLoader(1);
        Sound.RenderAudio();
        Assert.Equal(SoundResult.BankAlreadyLoaded, calls[^1].Result);
        Assert.Equal(2, Sound.GetBankUseCount(id));
    }

    /// <summary>
    /// Polls until the worker has queued the given number of completions, giving up after 10,000
    /// sleeps of at least 1 ms. The final check is for the exact number, so completions left over
    /// from earlier loads would fail it too.
    /// </summary>
    private static void WaitForLoader(int completions)
    {
        for (int i = 0; i < 10_000 && Sound.Core!.Completed.Count < completions; i++) Thread.Sleep(1);
        Assert.Equal(completions, Sound.Core!.Completed.Count);
    }

    [Fact]
    public void Packages_win_over_loose_files_and_later_packages_over_earlier_ones()
    {
        StartWithObjects();
        WriteBank("Main.bnk", Bank("loose"));
        // All three versions share one file name but hold differently named events, so the event
        // that can be posted reveals the source.
        File.WriteAllBytes(Path.Combine(Folder, "a.pkg"), PackageFile.Write([("Main.bnk", BankFile.Write(Bank("first")))]));
        File.WriteAllBytes(Path.Combine(Folder, "b.pkg"), PackageFile.Write([("Main.bnk", BankFile.Write(Bank("second")))]));

        Assert.Equal(SoundResult.Success, Sound.LoadFilePackage("a.pkg", out uint a));
        Assert.Equal(SoundResult.Success, Sound.LoadFilePackage("b.pkg", out uint b));
        Assert.NotEqual(0u, a);
        Assert.NotEqual(a, b);
        Sound.LoadBank("Main", -1, out _);
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_second"), Obj));
        Assert.Equal(0u, Sound.PostEvent(Id("Play_first"), Obj));

        // The bank has to go before it is loaded again; otherwise the load would only raise the
        // use count and keep the old contents.
        Sound.ClearBanks();
        Assert.Equal(SoundResult.Success, Sound.UnloadFilePackage(b));
        Assert.Equal(SoundResult.IdNotFound, Sound.UnloadFilePackage(b));
        Sound.LoadBank("Main", -1, out _);
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_first"), Obj));

        Sound.ClearBanks();
        Assert.Equal(SoundResult.Success, Sound.UnloadAllFilePackages());
        Sound.LoadBank("Main", -1, out _);
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_loose"), Obj));
    }

    [Fact]
    public void Base_paths_are_searched_newest_first_and_relative_ones_through_the_file_hook()
    {
        StartWithObjects();
        string newer = Path.Combine(Folder, "newer");
        Directory.CreateDirectory(newer);
        WriteBank("Main.bnk", Bank("old"));
        File.WriteAllBytes(Path.Combine(newer, "Main.bnk"), BankFile.Write(Bank("new")));
        var asked = new List<string>();
        Sound.SetFileHook(path =>
        {
            asked.Add(path);
            return path == "Audio/Banks/Hooked.bnk" ? BankFile.Write(Bank("hooked")) : null;
        });
        Sound.AddBasePath(newer);
        // Added last, so it is searched first. The hook receives the path with forward slashes and
        // the file name joined on.
        Sound.AddBasePath("Audio\\Banks\\");

        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", -1, out _));
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_new"), Obj));
        // The hook was asked once and returned null, so the search went on to the newer folder;
        // that absolute path never reached the hook. This must be checked before the next load
        // adds another entry.
        Assert.Equal(["Audio/Banks/Main.bnk"], asked);
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Hooked", -1, out _));
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_hooked"), Obj));

        Sound.SetBasePath(Folder); // setting the base path makes it the newest
        Sound.ClearBanks();
        Sound.LoadBank("Main", -1, out _);
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_old"), Obj));
    }

    [Fact]
    public void A_decoding_load_turns_ogg_into_pcm_and_saves_the_bank_by_rename()
    {
        StartWithObjects();
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "sine440.ogg"));
        var bank = Bank("tone");
        // Replaces the bank's steady media with Ogg data, so that the RIFF header found in the
        // saved bank must come from decoding.
        bank.Media[Id("tone")] = new BankMedia(Id("tone"), ogg, null);
        WriteBank("Voice.bnk", bank);
        string decoded = Path.Combine(Folder, "DecodedBanks");
        Directory.CreateDirectory(decoded);
        Sound.SetDecodedBankPath(decoded);

        Assert.Equal(SoundResult.Success, Sound.LoadAndDecodeBank("Voice", saveDecodedBank: true, out uint id));
        Assert.Equal(Id("Voice"), id);
        // A single file under the final name shows that no temporary file is left behind.
        Assert.Equal(["Voice.bnk"], Directory.GetFiles(decoded).Select(Path.GetFileName));
        var saved = BankFile.Read(File.ReadAllBytes(Path.Combine(decoded, "Voice.bnk")), "Voice.bnk");
        Assert.True(saved.Media[Id("tone")].Embedded.Span.StartsWith("RIFF"u8));

        Sound.PostEvent(Id("Play_tone"), Obj);
        float[] mix = Render(4800);
        // The threshold only separates sound from silence; exact samples are not compared.
        Assert.Contains(mix, s => MathF.Abs(s) > 0.05f);
        Assert.Equal(SoundResult.BankAlreadyLoaded, Sound.LoadAndDecodeBank("Voice", true, out _));
        Assert.Equal(2, Sound.GetBankUseCount(id));
    }
}
