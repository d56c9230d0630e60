/*
 * Checks what happens when an AudioManager component wakes, pauses or is destroyed. StartFacade
 * returns null if the component removed itself during its wake, which is how a refused setting, a
 * refused base path or a missing Init.bnk shows up; a missing package is only logged and the start
 * goes on. Files, patch packages and DefaultStartup.respkgs must be in place before StartFacade,
 * and field changes go through its edit callback, because the wake already uses them.
 */
using Engine;
using SoundEngine;
using Tovrell;
using Tovrell.Audio;
using AudioManager = Tovrell.Audio.AudioManager;

namespace Framework.Tests.Audio;

/// <summary>Start-up and tear-down of the sound engine through the facade: settings, base paths, packages, "Init.bnk".</summary>
public sealed class AudioStartupTests : AudioTest
{
    /// <summary>
    /// Bad slashes are replaced before leading backslashes are stripped. " \Audio\Banks " therefore
    /// becomes "/Audio/Banks/" and keeps its leading slash, while "\\Audio/Banks" with a backslash
    /// as separator loses both leading ones and ends as "Audio\Banks\". An empty path gets no
    /// trailing separator.
    /// </summary>
    [Theory]
    [InlineData("", '/', '\\', true, "")]
    [InlineData(" \\Audio\\Banks ", '/', '\\', true, "/Audio/Banks/")]
    [InlineData("Audio/Banks/", '/', '\\', true, "Audio/Banks/")]
    [InlineData("Audio/Banks", '/', '\\', false, "Audio/Banks")]
    [InlineData("\\\\Audio/Banks", '\\', '/', true, "Audio\\Banks\\")]
    [InlineData("  Audio  ", '/', '\\', true, "Audio/")]
    public void FixSlashes_trims_replaces_then_strips_leading_backslashes(string path, char separator, char bad, bool trailing, string expected)
    {
        AudioPathGetter.FixSlashes(ref path, separator, bad, trailing);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_sound_bank_base_path_is_the_platform_folder_under_the_base_path()
    {
        // The fixture's BankRoot holds the same text, so the banks and the main package are found
        // only while this path stays as it is.
        Assert.Equal("Audio/GeneratedSoundBanks/Android/", AudioPathGetter.GetSoundbankBasePath());
        Assert.Equal(Path.Join(Application.persistentDataPath, "DecodedBanks"), AudioController.GetDecodedBankFullPath());
    }

    /// <summary>
    /// The factor is 1024: 100 becomes 102,400. Negative sizes become 0, since -4 * 1024 cast to an
    /// unsigned value would otherwise wrap to 4,294,963,200.
    /// </summary>
    [Theory]
    [InlineData(100, 102_400u)]
    [InlineData(5120, 5_242_880u)]
    [InlineData(2048, 2_097_152u)]
    [InlineData(0, 0u)]
    [InlineData(-4, 0u)]
    public void Pool_sizes_are_kilobytes_handed_on_as_bytes(int kilobytes, uint bytes) =>
        Assert.Equal(bytes, AudioController.Kilobytes(kilobytes));

    [Fact]
    public void The_facade_starts_the_engine_with_its_settings_and_reports_each()
    {
        // The callback runs while the game object is still inactive, so the new value is set
        // before the wake reads it.
        Assert.NotNull(StartFacade(f => f.streamingPoolSize = 300));

        Assert.True(Sound.IsInitialized);
        Assert.True(AudioManager.Initialized);
        Assert.True(Logged("Engine.SoundEngine: Initialize sound engine ..."));
        Assert.True(Logged("Engine.SoundEngine: streamingPoolSize 300"));
        // These values are the facade's defaults, as the test changes only streamingPoolSize.
        Assert.True(Logged("Engine.SoundEngine: spatialAudioPoolSize 1024, maxSoundPropagationDepth 8, diffractionFlags UseBuiltInParam, UseObstruction, CalcEmitterVirtualPosition"));
        Assert.True(Logged("Engine.SoundEngine: Sound engine initialized."));
        Assert.Equal("English(US)", Sound.GetCurrentLanguage());
        // The start itself holds one use of the Init bank.
        Assert.Equal(1u, BankUses("Init"));
    }

    [Fact]
    public void A_setting_the_engine_refuses_fails_the_start_and_the_facade_removes_itself()
    {
        // Two errors follow, one from the failed engine initialization and one from the facade
        // that gives up because of it.
        Assert.Null(StartFacade(f => f.streamingPoolSize = 0));

        Assert.False(Sound.IsInitialized);
        Assert.Null(AudioManager.Instance);
        Assert.True(Console.Contains(LogType.Error, "Engine.SoundEngine: Failed to initialize the sound engine. Abort."));
        Assert.True(Console.Contains(LogType.Error, "Engine.SoundEngine: Failed to intialize SoundEngine sound engine."));
    }

    [Fact]
    public void A_base_path_the_engine_refuses_terminates_it_and_the_facade_removes_itself()
    {
        // The path contains a NUL character. The engine is already running when the path is
        // refused, so it has to be terminated again before the facade goes.
        Assert.Null(StartFacade(f => f.basePath = "Audio\0Banks"));

        Assert.True(Console.Contains(LogType.Error, "Engine.SoundEngine: Failed to set soundbanks base path. Terminate sound engine."));
        Assert.False(Sound.IsInitialized);
        Assert.False(Logged("Sound engine initialized."));
        Assert.Null(AudioManager.Instance);
    }

    [Fact]
    public void A_missing_Init_bank_is_logged_and_the_facade_removes_itself()
    {
        // This drops the Init.bnk that the fixture's constructor put there.
        Files.Clear();
        using var log = LogRecorder.Attach();

        Assert.Null(StartFacade());

        Assert.True(log.Contains(Tovrell.LogLevel.Error, "Engine.SoundEngine: Failed load Init.bnk with result: FileNotFound"));
        Assert.False(AudioManager.Initialized);
        Assert.Null(AudioManager.Instance);
    }

    [Fact]
    public void A_start_while_the_engine_runs_applies_no_settings_loads_no_package_and_takes_Init_as_loaded()
    {
        PutMainPackage(("Main.bnk", Bank("Loop")));
        // The controller starts the engine directly, so the facade created later finds it already
        // running.
        AudioController.Instance.Init();
        Assert.True(Sound.IsInitialized);
        // This load accounts for one of the two uses of Init counted at the end.
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Init.bnk", -1, out _));
        // With the packages gone, the Main bank could be found again only if the facade loaded the
        // main package a second time.
        Sound.UnloadAllFilePackages();
        // The messages of the first start must go, or the check that nothing was initialized again
        // would find them.
        Console.Clear();

        Assert.NotNull(StartFacade(f => f.language = "Deutsch"));

        Assert.False(Logged("Initialize sound engine"));
        Assert.Equal("English(US)", AudioManager.GetCurrentLanguage());
        Assert.Equal(2u, BankUses("Init"));
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Main", -1, out _)); // the package was not loaded again
    }

    [Fact]
    public void Packages_load_main_first_then_exactly_typed_wwise_ones_in_list_order()
    {
        PutMainPackage(("Same.bnk", Bank("FromMain")));
        Directory.CreateDirectory(AppConfigManager.PatchesPath);
        // Each patch holds a bank under its own name, which shows whether the package was loaded,
        // and a shared Same.bnk, which shows which package wins.
        void Patch(string name, string bank) => File.WriteAllBytes(AppConfigManager.PatchesPath + name, Package(("Same.bnk", Bank(bank)), (bank + ".bnk", Bank(bank))));
        Patch("wwise_0_1.pkg", "First");
        Patch("wwise_0_2.pkg", "Second");
        Patch("upper_0_1.pkg", "Upper");
        Patch("blank_0_1.pkg", "Blank");
        // Only the exact type "wwise" counts: a capital letter, an empty type or a trailing space
        // each keep a package out.
        DefaultStartup.respkgs =
        [
            new ResPkg { Type = "wwise", Name = "wwise_0_1.pkg" },
            new ResPkg { Type = "Wwise", Name = "upper_0_1.pkg" },
            new ResPkg { Type = "", Name = "0_1.pkg" },
            new ResPkg { Type = "wwise ", Name = "blank_0_1.pkg" },
            new ResPkg { Type = "wwise", Name = "wwise_0_2.pkg" },
        ];

        Assert.NotNull(StartFacade());

        Assert.Equal(SoundResult.Success, Sound.LoadBank("First", -1, out _));
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Second", -1, out _));
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Upper", -1, out _));
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Blank", -1, out _));
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Same", -1, out _));
        // The last package loaded is searched first: its "Same" bank plays "Second".
        Assert.NotEqual(0u, Sound.PostEvent(Id("Play_Second"), AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_SFX)!.ID));
        // The main package's Same bank is hidden by the later ones, so its event was never loaded
        // and the post returns 0.
        Assert.Equal(0u, Sound.PostEvent(Id("Play_FromMain"), AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_SFX)!.ID));
    }

    [Fact]
    public void Before_the_update_only_the_main_package_loads_and_a_missing_one_is_logged_and_skipped()
    {
        PutMainPackage(("Main.bnk", Bank("Loop")));
        // No file with this name is written, so loading it must fail without ending the start.
        DefaultStartup.respkgs = [new ResPkg { Type = "wwise", Name = "wwise_0_9.pkg" }];
        using var log = LogRecorder.Attach();

        Assert.NotNull(StartFacade());

        Assert.True(log.Contains(Tovrell.LogLevel.Error, "SoundEngine LoadFilePackage wwise_0_9.pkg Error: FileNotFound packageID 0 "));
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", -1, out _));
    }

    [Fact]
    public void Package_calls_while_the_engine_is_down()
    {
        using var log = LogRecorder.Attach();

        Assert.False(AudioManager.LoadFilePackage("wwise_main.pkg", out uint id));
        Assert.Equal(0u, id);
        Assert.True(log.Contains(Tovrell.LogLevel.Error, "SoundEngine LoadFilePackage wwise_main.pkg Error:"));
        // The count is taken after the failed load has logged, so the comparison below covers just
        // the two unload calls. They succeed silently because there is nothing to unload.
        int before = log.Entries.Count;
        Assert.True(AudioManager.UnloadFilePackage(3));
        Assert.True(AudioManager.UnloadAllFilePackages());
        Assert.Equal(before, log.Entries.Count);
    }

    [Fact]
    public void Destroying_the_facade_tears_down_and_a_new_one_starts_again()
    {
        AudioManager facade = StartFacade()!;
        // This adds a reference in the bank loader, so that the tear-down has a count to bring
        // back to 0.
        AudioManager.LoadBank("Init");
        Engine.Object.DestroyImmediate(facade.gameObject);

        Assert.False(Sound.IsInitialized);
        Assert.False(AudioManager.Initialized);
        Assert.Null(AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_SFX));
        Assert.Equal(0, AudioBankLoader.GetRefCount("Init"));

        // The second start shows that the tear-down left no static state behind that would block a
        // new facade.
        Assert.NotNull(StartFacade());
        Assert.True(Sound.IsInitialized);
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_the_first_stays()
    {
        AudioManager first = StartFacade()!;

        // The second component destroys itself while waking, and doing so must not terminate the
        // engine the first one still uses.
        Assert.Null(StartFacade());

        Assert.Same(first, AudioManager.Instance);
        Assert.True(Sound.IsInitialized);
    }

    [Fact]
    public void Pause_and_focus_suspend_and_wake_the_engine()
    {
        StartFacade();

        // The two signals have opposite senses: pause true suspends, while focus true wakes. Each
        // pair leaves the engine awake, so the next check starts from a known state.
        EngineLoop.SendApplicationPause(true);
        Assert.True(Sound.IsSuspended);
        EngineLoop.SendApplicationPause(false);
        Assert.False(Sound.IsSuspended);
        EngineLoop.SendApplicationFocus(false);
        Assert.True(Sound.IsSuspended);
        EngineLoop.SendApplicationFocus(true);
        Assert.False(Sound.IsSuspended);
    }
}
