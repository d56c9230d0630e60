/*
 * Boots the game through the startup scene, enters it with DefaultStartup.onBeforeEnterGame, and
 * checks that the Lua side ticks exactly once per frame, also after a restart. The constructor
 * registers scenes, config, template and scripts, then runs the boot as far as the callback. The
 * entry script sets up two counters, one driven by a LuaBehaviour and one by LuaManager.update,
 * and the tests compare them with the number of steps.
 */
using Engine;
using Engine.SceneManagement;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Lua;

/// <summary>The boot flow's enter-game callback and the soft restart, with the Lua host for real.</summary>
public sealed class EnterGameTests : CoreTest
{
    // The entry script puts a scripted object into the scene whose Update counts frames, and an update handler.
    private const string Init = """
        _G.frames = 0
        _G.handled = 0
        CS.Engine.Object.Instantiate(CS.Engine.Resources.Load("counter"))
        CS.Tovrell.LuaManager.update:Add(function() _G.handled = _G.handled + 1 end)
        """;

    /// <summary>
    /// Everything the boot looks up by name must be registered before BeforeSceneLoad and
    /// LoadScene(0). The supported locale "cn" must match the ending of the template's name.
    /// </summary>
    public EnterGameTests()
    {
        SceneManager.SetBuildScenes(
        [
            new SceneEntry("Startup", _ => new GameObject(nameof(StartupLoader), typeof(StartupLoader))),
            new SceneEntry("Restart", _ => { }),
        ]);
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.SupportedLocales = new() { "cn" });
        Resources.Register<GameObject>(StartupLoader.TemplatePrefix + "cn", () =>
        {
            var template = new GameObject(StartupLoader.TemplatePrefix + "cn");
            // Inactive, so DefaultStartup does not run on the template itself; DontDestroyOnLoad
            // keeps it through scene changes.
            template.SetActive(false);
            template.AddComponent<DefaultStartup>();
            Engine.Object.DontDestroyOnLoad(template);
            return template;
        });
        var counterScript = new TextAsset("function Update() _G.frames = _G.frames + 1 end") { name = "counter" };
        GameObject counter = GameObject.CreateTemplate("counter", go => go.AddComponent<LuaBehaviour>().bindScript = counterScript);
        Resources.Register<GameObject>("counter", () => counter);
        Resources.Register<TextAsset>("assets/game/lua/init.txt", () => new TextAsset(Init));

        Startup.BeforeSceneLoad();
        SceneManager.LoadScene(0);
        GameEntry.InitializeOnLoad();
        Step();
    }

    private static object? Global(string name) => LuaManager.LuaEnv!.GetGlobal(name);

    [Fact]
    public void The_entry_script_puts_a_scripted_object_in_the_scene_that_ticks_every_frame()
    {
        // The frame stepped in the constructor does not count, because the entry script sets both
        // counters to 0 only now.
        DefaultStartup.onBeforeEnterGame!();

        Step(3);

        Assert.Equal(3L, Global("frames"));
        Assert.Equal(3L, Global("handled"));
        Assert.Single(Engine.Object.FindObjectsOfType<LuaBehaviour>());
    }

    [Fact]
    public void After_a_restart_asked_for_by_Lua_the_new_run_ticks_once_per_frame()
    {
        DefaultStartup.onBeforeEnterGame!();
        Step();
        // Kept so that the end of the test can tell the old environment from the new one.
        LuaEnvEx first = LuaManager.LuaEnv!;

        first.DoString("CS.Tovrell.Startup.Restart()", "=game");
        // A restart spreads over several frames. The limit of 10 makes one that never finishes
        // fail the next assertion instead of hanging the test.
        for (int i = 0; i < 10 && Startup.IsRestarting; i++) Step();
        Assert.False(Startup.IsRestarting);

        DefaultStartup.onBeforeEnterGame!(); // the new boot screen enters the game again
        Step(4);

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, LuaManager.LuaEnv);
        // The new environment starts again from 0, so four steps give 4. A second scripted object
        // or update handler in the new run would push a counter higher.
        Assert.Equal(4L, Global("frames"));
        Assert.Equal(4L, Global("handled"));
        Assert.Single(Engine.Object.FindObjectsOfType<LuaBehaviour>());
        Assert.Single(Engine.Object.FindObjectsOfType<LuaManager>());
    }
}
