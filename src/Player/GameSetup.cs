using Engine;
using Engine.SceneManagement;
using Tovrell;

namespace Player;

/// <summary>
/// What the build carries for the framework's start: the build scenes 0 (the boot-screen loader) and 1 (the
/// scene a restart passes through), the per-product settings "appconfig" (naming the configuration host and its weather route), the account
/// settings "simplesdk", the grader's rating tables, the image filters' materials "PostEffects/…", and one boot-screen template
/// "startup_" + locale for every supported locale. The start-up hooks themselves are found by their attributes.
/// </summary>
internal static class GameSetup
{
    public const string BootSceneName = "Startup";
    public const string RestartSceneName = "Restart";

    /// <summary>"host:port" of the configuration host the built-in settings name; none leaves their list empty.</summary>
    public static string? ConfigurationHost { get; set; }

    /// <summary>"host:port/prefix" of the resource debug server; none leaves both debug modes off.</summary>
    public static string? ResourceDebugServer { get; set; }

    /// <summary>Registers scenes and built-in resources; run before the first start-up hook.</summary>
    public static void Register()
    {
        // Scene and template files name framework components (the HUD's joystick) by class.
        TypeRegistry.RegisterAssembly(typeof(ScreenTouch).Assembly);
        // ...and the 2D rig's (the speaking face template); the sound engine reads banks from the mounted archives.
        TypeRegistry.RegisterAssembly(typeof(Rig2D.RigModel).Assembly);
        // ...and the camera page's table buttons; the beauty filters' shaders and their built-in materials.
        TypeRegistry.Register<LookupTableButton>();
        ImageFilterShaders.Register();
        ImageFilterShaders.RegisterMaterials();
        SoundEngine.Sound.SetFileHook(MountedFiles.Read);
        var keys = new GameObject(nameof(KeyAxes), typeof(KeyAxes));
        Engine.Object.DontDestroyOnLoad(keys);
        SceneManager.SetBuildScenes(
        [
            new SceneEntry(BootSceneName, _ => new GameObject(nameof(StartupLoader), typeof(StartupLoader))),
            new SceneEntry(RestartSceneName, _ => { }),
        ]);

        AppConfig settings = CreateSettings();
        Resources.Register<AppConfig>(AppConfig.APP_CONFIG_NAME, () => settings);
        SimpleSDKConfig account = DemoAccountSettings.Create(ConfigurationHost);
        Resources.Register<SimpleSDKConfig>(SimpleSDKConfig.AssetName, () => account);
        RegisterRatingTables();
        // The font is read when the first template is made, once for every locale.
        var font = new Lazy<Font?>(SystemFont.TryLoad);
        foreach (string locale in settings.SupportedLocales.Append(settings.DefaultLocale).Distinct(StringComparer.Ordinal))
            Resources.Register<GameObject>(StartupLoader.TemplatePrefix + locale, () => CreateBootTemplate(locale, font.Value));
    }

    // The performance grader's weights and its phone, board and graphics-chip tables, shipped inside the player.
    private static void RegisterRatingTables()
    {
        foreach (string table in (string[])["config", "cpu1", "cpu2", "gpu"])
            Resources.Register<TextAsset>(table, () => new TextAsset(ReadRatingTable(table)) { name = table });
    }

    private static string ReadRatingTable(string table)
    {
        using Stream stream = typeof(GameSetup).Assembly.GetManifestResourceStream("Ratings/" + table + ".json")
            ?? throw new InvalidOperationException("The player was built without its rating table " + table + ".json.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static AppConfig CreateSettings()
    {
        var settings = DataAsset.CreateInstance<AppConfig>();
        settings.name = AppConfig.APP_CONFIG_NAME;
        if (!string.IsNullOrEmpty(ConfigurationHost))
        {
            settings.DomainList.Add(ConfigurationHost);
            // The development content server answers the weather route too, with its own test key.
            settings.WeatherServer = "http://" + ConfigurationHost;
            settings.WeatherKey = new ContentServer.WeatherServiceSettings().Key;
        }
        if (ResourceDebugServer is { } debug)
        {
            settings.ResDebugServer = debug;
            settings.ResDebugVFS = settings.ResDebugAssets = settings.DevelopmentBuild = true;
        }
        return settings;
    }

    // A template lives outside every scene and never runs itself; the loader's copy is the live boot screen.
    private static GameObject CreateBootTemplate(string locale, Font? font) =>
        DefaultStartupTemplate.Create(locale, font: font);
}
