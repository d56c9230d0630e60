/*
 * Checks the table that counts the users of a sound bank by name and stands between the game and
 * the engine's own loading. The first load of a name goes to the engine and further ones raise the
 * count; the unload that brings it to zero is queued and carried out in the late frame. The tests
 * therefore compare the table's count, the engine's uses and the number of pending unloads,
 * stepping the loop in between. Others follow an asynchronous completion from its thread to the
 * main thread, or the choice between decoding a bank and using a saved copy.
 */
using Engine;
using SoundEngine;
using SoundEngine.Formats;
using Tovrell.Audio;

namespace Framework.Tests.Audio;

/// <summary>The counted bank table: loads at the first user, unloads deferred to the late frame, asynchronous and decoded loads.</summary>
public sealed class AudioBankLoaderTests : AudioTest
{
    public AudioBankLoaderTests()
    {
        PutMainPackage(("Amb.bnk", Bank("Amb")), ("Other.bnk", Bank("Other")));
        Assert.NotNull(StartFacade());
    }

    public enum Case { TwoLoadsOneUnload, TwoLoadsTwoUnloads, ReloadInTheFrameOfItsUnload, UnloadNeverLoaded, MissingBank }

    /// <summary>
    /// A row gives the table's count, the engine's uses and the number of "already loaded" warnings
    /// after one frame. Two loads and one unload, for example, leave a count of 1 and one engine
    /// use, since the engine was asked once.
    /// </summary>
    [Theory]
    [InlineData(Case.TwoLoadsOneUnload, 1, 1u, 0)]
    [InlineData(Case.TwoLoadsTwoUnloads, 0, 0u, 0)]
    [InlineData(Case.ReloadInTheFrameOfItsUnload, 1, 1u, 1)]
    [InlineData(Case.UnloadNeverLoaded, 0, 0u, 0)]
    [InlineData(Case.MissingBank, 1, 0u, 0)]
    public void Counted_loads_and_unloads_flushed_in_the_late_frame(Case c, int refCount, uint engineUses, int alreadyLoadedWarnings)
    {
        string name = c == Case.MissingBank ? "Missing" : "Amb";
        switch (c)
        {
            case Case.TwoLoadsOneUnload:
                AudioManager.LoadBank(name);
                AudioManager.LoadBank(name);
                AudioManager.UnloadBank(name);
                break;
            case Case.TwoLoadsTwoUnloads:
                AudioManager.LoadBank(name);
                AudioManager.LoadBank(name);
                AudioManager.UnloadBank(name);
                AudioManager.UnloadBank(name);
                // Two unloads leave a single pending entry, because the first just lowered the
                // count from 2 to 1.
                Assert.Equal(1, AudioBankLoader.PendingUnloadCount);
                Assert.Equal(1u, BankUses(name)); // still loaded until the flush
                break;
            case Case.ReloadInTheFrameOfItsUnload:
                AudioManager.LoadBank(name);
                // The unload is queued and not yet done. The reload then brings the engine to two
                // uses, and the flush takes one back, which leaves 1 in the table and 1 in the
                // engine.
                AudioManager.UnloadBank(name);
                AudioManager.LoadBank(name); // a new handle: the engine answers "already loaded" and counts it
                break;
            case Case.UnloadNeverLoaded:
                AudioManager.UnloadBank(name);
                break;
            case Case.MissingBank:
                AudioManager.LoadBank(name);
                AudioManager.LoadBank(name); // a failed load stays in the table and only counts
                // Two loads less one unload leave a count of 1, although the engine holds nothing;
                // the count tells who asked, not whether the bank is there.
                AudioManager.UnloadBank(name);
                break;
        }
        EngineLoop.Step(1f / 30f);

        Assert.Equal(refCount, AudioBankLoader.GetRefCount(name));
        Assert.Equal(engineUses, BankUses(name));
        Assert.Equal(0, AudioBankLoader.PendingUnloadCount);
        Assert.Equal(alreadyLoadedWarnings, Console.OfType(LogType.Warning).Count(e => e.Message == "Engine.SoundEngine: Bank Amb failed to load (BankAlreadyLoaded)"));
        // A single warning for two loads shows that the second did not go to the engine again.
        if (c == Case.MissingBank)
            Assert.Single(Console.OfType(LogType.Warning), e => e.Message == "Engine.SoundEngine: Bank Missing failed to load (FileNotFound)");
    }

    [Fact]
    public void Async_load_calls_back_on_the_main_thread_once_and_a_held_name_only_counts()
    {
        var calls = new List<(uint Bank, SoundResult Result, int Thread)>();
        AudioBankLoader.LoadBankAsync("Amb", (id, _, r, _, cookie) => { Assert.Null(cookie); calls.Add((id, r, Environment.CurrentManagedThreadId)); });
        // The name is already held, so this callback is dropped; if it ran, it would add a second
        // entry to the list compared below.
        AudioBankLoader.LoadBankAsync("Amb", (_, _, _, _, _) => calls.Add((0, SoundResult.Fail, 0)));
        // The count rises with the request, before the bank has finished loading.
        Assert.Equal(2, AudioBankLoader.GetRefCount("Amb"));

        // Completion needs time on another thread and a frame to be delivered, so the loop
        // alternates between both and gives up after 50 rounds.
        for (int i = 0; i < 50 && calls.Count == 0; i++)
        {
            Thread.Sleep(5);
            EngineLoop.Step(1f / 30f);
        }

        Assert.Equal([(Id("Amb"), SoundResult.Success, Environment.CurrentManagedThreadId)], calls);
        Assert.Equal(1u, BankUses("Amb"));
    }

    [Fact]
    public void A_failed_async_load_warns_leaves_the_table_and_still_calls_back()
    {
        SoundResult? result = null;
        AudioBankLoader.LoadBankAsync("Missing", (_, _, r, _, _) => result = r);

        for (int i = 0; i < 50 && result is null; i++)
        {
            Thread.Sleep(5);
            EngineLoop.Step(1f / 30f);
        }

        Assert.Equal(SoundResult.FileNotFound, result);
        // A failed asynchronous load gives its entry up, whereas a failed plain load stays in the
        // table and is counted.
        Assert.Equal(0, AudioBankLoader.GetRefCount("Missing"));
        Assert.True(Console.Contains(LogType.Warning, "Engine.SoundEngine: Bank Missing failed to load (FileNotFound)"));
        // With the entry gone, this load goes to the engine again, which explains the second
        // warning.
        AudioManager.LoadBank("Missing"); // loads (and fails) again
        Assert.Equal(2, Console.OfType(LogType.Warning).Count(e => e.Message.Contains("Bank Missing failed")));
    }

    [Fact]
    public void A_completion_from_another_thread_fixes_the_table_there_and_calls_back_on_the_main_thread()
    {
        int calledOn = 0;
        AudioBankLoader.LoadBankAsync("Amb", (_, _, _, _, _) => calledOn = Environment.CurrentManagedThreadId);
        // This handle has the name of the pending request without being the object held in the
        // table, so a check by name alone would remove the wrong entry.
        var stale = new AudioBankLoader.AsyncBankHandle("Amb", null);
        var failed = new AudioBankLoader.AsyncBankHandle("Other", (_, _, _, _, _) => calledOn = -1);

        // A stale handle's failure must not drop the entry of the newer request for its name.
        Task.Run(() => AudioBankLoader.GlobalBankCallback(0, 0, SoundResult.Fail, 0, stale)).Wait();
        Assert.Equal(1, AudioBankLoader.GetRefCount("Amb"));
        Task.Run(() => AudioBankLoader.GlobalBankCallback(0, 0, SoundResult.Fail, 0, failed)).Wait();
        // The task has finished, yet the callback has not run: it waits for the next step on the
        // main thread.
        Assert.Equal(0, calledOn);

        EngineLoop.Step(1f / 30f);
        Assert.Equal(-1, calledOn);
        // The cookie must be the handle that was passed in with the load; another object is an
        // error in the call and throws at once.
        Assert.Throws<InvalidCastException>(() => AudioBankLoader.GlobalBankCallback(0, 0, SoundResult.Fail, 0, "not a handle"));
    }

    [Fact]
    public void A_decodable_load_of_a_name_held_plainly_only_counts()
    {
        // The plain load enters the name first, so the decode and save flags of the next call have
        // no effect and no copy is written.
        AudioManager.LoadBank("Amb");
        AudioBankLoader.LoadBank("Amb", decodeBank: true, saveDecodedBank: true);

        Assert.Equal(2, AudioBankLoader.GetRefCount("Amb"));
        // The existence check comes first because listing a folder that is missing throws.
        Assert.False(Directory.Exists(AudioController.GetDecodedBankFullPath()) && Directory.EnumerateFiles(AudioController.GetDecodedBankFullPath()).Any());
    }

    [Fact]
    public void Decodable_banks_decode_without_a_copy_use_a_newer_copy_and_decode_an_older_one_again()
    {
        string folder = AudioController.GetDecodedBankFullPath();

        // No copy: decoded, and saved for next time.
        var first = new AudioBankLoader.DecodableBankHandle("Amb", true);
        // Building a handle looks at the files and settles the choice without loading; true means
        // that there was no usable copy.
        Assert.True(first.decodeBank);
        AudioBankLoader.LoadBank("Amb", true, true);
        Assert.True(File.Exists(Path.Join(folder, "Amb.bnk")));

        // A copy newer than the source (a missing source file counts as the earliest time): loaded from the copy.
        var newer = new AudioBankLoader.DecodableBankHandle("Amb", true);
        Assert.False(newer.decodeBank);
        Assert.Equal(folder, newer.decodedBankPath);

        // The language's folder comes first.
        string language = Path.Join(folder, AudioManager.GetCurrentLanguage());
        Directory.CreateDirectory(language);
        // Both folders now hold a copy, so the path chosen next shows which one is preferred.
        File.Copy(Path.Join(folder, "Amb.bnk"), Path.Join(language, "Amb.bnk"));
        Assert.Equal(language, new AudioBankLoader.DecodableBankHandle("Amb", true).decodedBankPath);

        // A copy no newer than the source bank is decoded again.
        string source = Path.Join(AudioPathGetter.GetSoundbankBasePath(), "Amb.bnk");
        // The base path may be relative, so it is resolved against the working directory before
        // its folder is made.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(source))!);
        try
        {
            File.WriteAllBytes(source, BankFile.Write(Bank("Amb")));
            // The copy is dated five seconds before the source, a gap wide enough for file systems
            // with coarse time stamps.
            File.SetLastWriteTimeUtc(Path.Join(language, "Amb.bnk"), File.GetLastWriteTimeUtc(source).AddSeconds(-5));
            Assert.True(new AudioBankLoader.DecodableBankHandle("Amb", true).decodeBank);
        }
        finally
        {
            // The source file must go even when the check fails, or it would stay in the working
            // directory and change the choice of copy in later tests.
            Directory.Delete(Path.GetFullPath("Audio"), recursive: true);
        }
    }

    [Fact]
    public void A_copy_loads_through_the_decoded_folder_and_the_base_path_comes_back()
    {
        string folder = AudioController.GetDecodedBankFullPath();
        Directory.CreateDirectory(folder);
        // No package contains this bank, so a successful load must have come from the decoded
        // folder.
        File.WriteAllBytes(Path.Join(folder, "Copied.bnk"), BankFile.Write(Bank("Copied")));

        AudioBankLoader.LoadBank("Copied", decodeBank: true, saveDecodedBank: false);

        Assert.Equal(1u, BankUses("Copied"));
        // The copy is loaded by pointing the engine at its folder for a while. If the base path
        // were not put back, later loads would search the wrong folder.
        Assert.Equal(AudioPathGetter.GetSoundbankBasePath(), Sound.GetBasePath());
        AudioBankLoader.UnloadBank("Copied");
        // A bank loaded from a copy follows the same deferred unload, so the engine lets go of it
        // in this step.
        EngineLoop.Step(1f / 30f);
        Assert.Equal(0u, BankUses("Copied"));
    }
}
