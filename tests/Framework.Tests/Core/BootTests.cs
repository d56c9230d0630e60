/*
 * Exercises start-up from the first engine hook to the entry script, and the restart that does it
 * all again. RegisterBuild supplies the scenes, settings and boot-screen templates, and Launch
 * then runs the hooks around scene 0 in the order the player would. Order matters: records,
 * templates and preferences must exist before Launch, because the hooks and the scene read them on
 * the way. Other tests call a single hook or the script loader directly. Restart spans several
 * frames, so its tests step until Startup.IsRestarting turns false.
 */
using Engine;
using Engine.SceneManagement;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class BootTests : CoreTest
{
    /// <summary>Scenes 0 and 1, the fallback settings and a boot-screen template per locale, as a build carries them.</summary>
    private static void RegisterBuild(params string[] locales)
    {
        // The position in the list is the build index: 0 creates the loader that puts up the boot
        // screen, and 1 is an empty scene that a restart passes through.
        SceneManager.SetBuildScenes(
        [
            new SceneEntry("Startup", _ => new GameObject(nameof(StartupLoader), typeof(StartupLoader))),
            new SceneEntry("Restart", _ => { }),
        ]);
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c =>
        {
            c.SupportedLocales = locales.Length > 0 ? locales.ToList() : new() { "cn" };
            c.StartupFPS = 24;
        });
        // With no locales given, both the settings and the templates fall back to "cn" alone. The
        // resource name is the prefix plus the locale, and the loader has to ask for that same
        // name.
        foreach (string locale in locales.Length > 0 ? locales : ["cn"])
        {
            string name = StartupLoader.TemplatePrefix + locale;
            Resources.Register<GameObject>(name, () => GameObject.CreateTemplate(name, t => t.AddComponent<DefaultStartup>()));
        }
    }

    /// <summary>Start-up as the player runs it: first hook, scene 0, second hook, then one frame so scene 0 starts.</summary>
    private static void Launch()
    {
        Startup.BeforeSceneLoad();
        SceneManager.LoadScene(0);
        GameEntry.InitializeOnLoad();
        Step();
    }

    /// <summary>
    /// Null when no boot screen is in the scene, which one test expects.
    /// </summary>
    private static GameObject? BootScreen() =>
        Engine.Object.FindObjectOfType<DefaultStartup>()?.gameObject;

    /// <summary>
    /// The hooks are found by reflection over the assembly and compared as full names, so renaming
    /// or moving either method breaks this test without a compile error.
    /// </summary>
    [Theory]
    [InlineData(RuntimeInitializeLoadType.BeforeSceneLoad, "Tovrell.Startup.BeforeSceneLoad")]
    [InlineData(RuntimeInitializeLoadType.AfterSceneLoad, "Tovrell.GameEntry.InitializeOnLoad")]
    public void The_engine_finds_the_framework_hooks_at_their_moments(RuntimeInitializeLoadType moment, string hook)
    {
        var found = RuntimeInitializer.FindHooks(moment, typeof(Startup).Assembly).Select(m => m.DeclaringType!.FullName + "." + m.Name);
        Assert.Contains(hook, found);
    }

    [Fact]
    public void The_first_hook_applies_the_settings_and_puts_its_managers_under_the_root()
    {
        RegisterBuild();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;

        Startup.BeforeSceneLoad();

        Assert.Equal(24, Application.targetFrameRate);
        Assert.True(Debug.logEnabled);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // No product code is passed at start-up, so the settings come from the common record.
        Assert.Equal("", AppConfig.Instance!.ProductCode);
        Transform root = DontDestroyOnLoadRoot.Root.transform;
        // Children are compared in order, so this also pins the sequence in which the managers are
        // created.
        Assert.Equal(new[] { "SDKProxyManager", "SimpleSDKObject", "AppConfigManager" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal(StartupContants.game_start, CollectionManager.StartupCollection.Reported[^1]);
        Assert.True(Directory.Exists(D + "/patches") && Directory.Exists(D + "/gamecache/activecache"));
    }

    /// <summary>
    /// The sleep timeout starts at 15, a value of its own, so that finding it again shows the hook
    /// left it alone.
    /// </summary>
    [Fact]
    public void Settings_without_logging_or_screen_lock_switch_the_console_off_and_leave_the_timeout()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => { c.UseLog = false; c.StartupLockScreen = false; });
        Screen.sleepTimeout = 15;

        Startup.BeforeSceneLoad();

        Assert.False(Debug.logEnabled);
        Assert.Equal(15, Screen.sleepTimeout);
    }

    [Fact]
    public void Folders_that_cannot_be_made_are_logged_and_the_hook_completes()
    {
        RegisterBuild();
        // A plain file sits where the data folder should be, so creating any folder below it
        // fails. The hook has to log that and still go on to create AppConfigManager.
        string blocked = Path.Combine(DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        Application.persistentDataPath = blocked;

        Startup.BeforeSceneLoad();

        Assert.NotEmpty(Console.OfType(LogType.Exception));
        Assert.True(DontDestroyOnLoadRoot.Root.transform.Find("AppConfigManager") is not null);
    }

    /// <summary>
    /// Width and height are scaled by 0.8 and cut to whole numbers: 1080 × 1920 becomes 864 × 1536.
    /// Models 200 and 306 shrink while 307 does not. The model is read from the last word of the
    /// name, so "5xx" or a trailing blank gives no number and leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 306", 1080, 1920, 864, 1536)]
    [InlineData("Adreno (TM) 306", 1081, 1920, 864, 1536)]   // 864.8 truncated
    [InlineData("Adreno (TM) 200", 720, 1280, 576, 1024)]
    [InlineData("Adreno (TM) 307", 1080, 1920, 1080, 1920)]
    [InlineData("Adreno (TM) 540", 1080, 1920, 1080, 1920)]
    [InlineData("Adreno (TM) 5xx", 1080, 1920, 1080, 1920)]
    [InlineData("Mali-G76", 1080, 1920, 1080, 1920)]
    [InlineData("adreno 300", 1080, 1920, 1080, 1920)]        // the family name is matched in its exact case
    [InlineData("Adreno (TM) 306 ", 1080, 1920, 1080, 1920)]  // the last blank-separated word is empty
    public void The_second_hook_shrinks_the_screen_only_for_old_adreno_gpus(string gpu, int w, int h, int expectedW, int expectedH)
    {
        SystemInfo.graphicsDeviceName = gpu;
        Screen.SetSize(w, h);
        // Starts as false because the shrink also turns full screen on; a screen that was not
        // resized must keep its mode.
        Screen.fullScreen = false;

        GameEntry.InitializeOnLoad();

        Assert.Equal((expectedW, expectedH), (Screen.width, Screen.height));
        Assert.Equal(expectedW != w, Screen.fullScreen);
        Assert.Same(GameEntry.EnterGameCallback, DefaultStartup.onBeforeEnterGame);
    }

    /// <summary>
    /// The name is put in lower case, each dot becomes a slash and ".txt" is added. Names go under
    /// assets/game/lua/ unless they start with "@", which drops that folder. For "..secret" the two
    /// dots turn into two slashes after the folder's own, giving three, and no ".." remains.
    /// </summary>
    [Theory]
    [InlineData("game.ui.Main", "assets/game/lua/game/ui/main.txt")]
    [InlineData("@Config.Data", "config/data.txt")]
    [InlineData("init", "assets/game/lua/init.txt")]
    [InlineData("..secret", "assets/game/lua///secret.txt")]   // dots never climb out of the folder
    public void Module_names_resolve_to_script_paths_and_the_name_is_rewritten(string module, string path)
    {
        string name = module;

        // No script is registered, so the result is null, yet the name must come back rewritten
        // all the same.
        byte[]? bytes = GameEntry.ScriptLoader(ref name);

        Assert.Null(bytes);
        Assert.Equal(path, name);
    }

    [Fact]
    public void The_loader_returns_the_stored_bytes_unchanged()
    {
        // The first three bytes are the UTF-8 byte order mark, which the loader must hand on
        // rather than strip.
        byte[] stored = [0xEF, 0xBB, 0xBF, (byte)'x', (byte)'=', (byte)'1'];
        Resources.Register<TextAsset>("assets/game/lua/game/ui/main.txt", () => new TextAsset(stored));
        string name = "game.ui.Main";

        Assert.Equal(stored, GameEntry.LoadScript(ref name));
    }

    [Fact]
    public void Entering_the_game_runs_the_entry_script_in_a_new_environment()
    {
        RegisterBuild();
        // The script counts its own runs, so a value of 1 means one run with no globals left from
        // before. Its require goes back through the loader, which turns game.Data into
        // game/data.txt.
        Resources.Register<TextAsset>("assets/game/lua/init.txt", () => new TextAsset("entered = (entered or 0) + 1\nrequire('game.Data')"));
        Resources.Register<TextAsset>("assets/game/lua/game/data.txt", () => new TextAsset("data_loaded = true"));
        Launch();

        DefaultStartup.onBeforeEnterGame!();

        Assert.Equal(1L, LuaManager.LuaEnv!.GetGlobal("entered"));
        Assert.Equal(true, LuaManager.LuaEnv.GetGlobal("data_loaded"));
        Assert.NotNull(DontDestroyOnLoadRoot.Root.transform.Find("LuaManager"));
    }

    [Fact]
    public void A_missing_or_failing_entry_script_leaves_the_callback_as_an_exception()
    {
        // RegisterBuild adds no init.txt, so the callback has no entry script to run and the
        // exception reaches its caller.
        RegisterBuild();
        Launch();

        Assert.Throws<LuaBridge.LuaScriptException>(() => DefaultStartup.onBeforeEnterGame!());
    }

    [Theory]
    [InlineData("cn")]
    [InlineData("en")]
    public void Scene_zero_puts_up_the_boot_screen_of_the_locale(string locale)
    {
        RegisterBuild("cn", "en");
        // Written before Launch, because the settings record reads the preference once and then
        // keeps its locale.
        PlayerPrefs.SetString(AppConfig.CurrentLocaleKey, locale);

        Launch();

        GameObject screen = BootScreen()!;
        Assert.Equal("startup_" + locale + " (Clone)", screen.name);
        Assert.True(screen.activeInHierarchy);
        Assert.Equal(nameof(StartupLoader), screen.transform.parent!.name);
    }

    [Fact]
    public void A_locale_without_a_template_shows_no_boot_screen_and_says_which_is_missing()
    {
        RegisterBuild("cn");
        // Initialising early gives a live record that can be changed; the call during Launch keeps
        // it, so the default "jp" is still in force. No preference is stored, and only startup_cn
        // has a template.
        AppConfig.Initialize("");
        AppConfig.Instance!.DefaultLocale = "jp";

        Launch();

        Assert.Null(BootScreen());
        Assert.True(Console.Contains(LogType.Error, "\"startup_jp\""));
    }

    private static int GameStarts() => CollectionManager.StartupCollection.Reported.Count(id => id == StartupContants.game_start);

    /// <summary>
    /// The old root, settings and screen are kept so the test can tell rebuilt objects from
    /// surviving ones. Two calls in one frame must produce one Startup object and one restart.
    /// </summary>
    [Fact]
    public void Restart_twice_in_a_frame_runs_one_restart_that_rebuilds_managers_and_boot_screen()
    {
        RegisterBuild();
        Launch();
        GameObject oldRoot = DontDestroyOnLoadRoot.Root;
        AppConfig oldSettings = AppConfig.Instance!;
        GameObject oldScreen = BootScreen()!;
        int starts = GameStarts();

        Startup.Restart();
        Startup.Restart();

        Assert.Single(Engine.Object.FindObjectsOfType<Startup>());
        // The limit of 20 frames turns a restart that never ends into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 20 && Startup.IsRestarting; i++) Step();

        Assert.False(Startup.IsRestarting);
        // These references are still set; the engine's == reports them as null because the objects
        // behind them were destroyed.
        Assert.True(oldRoot == null && oldSettings == null && oldScreen == null);
        Assert.NotNull(AppConfig.Instance);
        Assert.NotNull(DontDestroyOnLoadRoot.Root.transform.Find("AppConfigManager"));
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // Scene 0 is loaded by now, but its loader needs one more frame to start and put up the
        // boot screen.
        Step();
        Assert.NotNull(BootScreen());
        Assert.Same(GameEntry.EnterGameCallback, DefaultStartup.onBeforeEnterGame);
        // One restart: one more game start, whatever later steps the boot screens reached meanwhile.
        Assert.Equal(starts + 1, GameStarts());
        Assert.Empty(Engine.Object.FindObjectsOfType<Startup>());
    }

    [Fact]
    public void A_restart_passes_through_scene_one_and_a_new_restart_is_accepted_afterwards()
    {
        RegisterBuild();
        Launch();
        var loaded = new List<int>();
        // Subscribed after Launch, so the list leaves out the first load of scene 0. The second
        // Restart is not followed by a Step, so only the loads of the first appear: 1, then 0.
        SceneManager.sceneLoaded += (scene, _) => loaded.Add(scene.buildIndex);

        Startup.Restart();
        for (int i = 0; i < 20 && Startup.IsRestarting; i++) Step();
        Startup.Restart();

        Assert.Equal(new[] { 1, 0 }, loaded);
        Assert.True(Startup.IsRestarting);
    }
}
