using System.Reflection;
using Engine.SceneManagement;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Devices;
using Engine.Desktop.Rendering;

namespace Player;

/// <summary>Starts the engine with the player's options and runs it in a window or headless.</summary>
internal static class PlayerApp
{
    /// <summary>Background of the placeholder scene shown until the boot flow draws its own.</summary>
    public static readonly Color PlaceholderBackground = new Color32(32, 96, 160, 255);

    public static int Run(PlayerOptions options)
    {
        string? problem = options.Frames < 0 ? "--frames must be 0 or more"
            : options.Width <= 0 || options.Height <= 0 ? "--width and --height must be positive"
            : options.FrameRate <= 0 ? "--fps must be positive"
            : options.Headless && options.ScreenshotPath is not null ? "--screenshot needs a window; leave out --headless"
            : !IsServerChoice(options.Server) ? "--server must be embedded, none or host:port"
            : options.ResDebug && options.Server != "embedded" ? "--resdebug needs the embedded server; leave out --server"
            : options.Headless && options.DebugDraw ? "--debug-draw needs a window; leave out --headless"
            : !options.Headless && options.Keys is not null ? "--keys is for headless runs; add --headless"
            : options.Headless && options.InputPath is not null ? "--input needs a window; leave out --headless"
            : options.InputPath is { } inputFile && !File.Exists(inputFile) ? $"--input: no file '{inputFile}'"
            : options.CameraFramesDir is { } frames && !Directory.Exists(frames) ? $"--camera-frames: no folder '{frames}'"
            : options.Headless && options.CameraFramesDir is not null ? "--camera-frames needs a window; leave out --headless"
            : BadRefusal(options.RefusedPermissions);
        KeyScript? keys = KeyScript.Parse(options.Keys, out string? keyProblem);
        problem ??= keyProblem;
        problem ??= PrefOption.Check(options.Prefs);
        InputReplay? replay = null;
        if (problem is null && options.InputPath is { } replayFile)
        {
            replay = InputReplay.Parse(File.ReadAllText(replayFile), replayFile, out string? replayProblem);
            problem = replayProblem;
        }
        if (problem is not null)
        {
            Console.Error.WriteLine("player: " + problem);
            return 2;
        }
        DesktopDevices.RefusePermissions(options.RefusedPermissions);
        string dataDir = options.DataDir ?? Path.Combine(AppContext.BaseDirectory, "data");
        Application.SetDataFolder(dataDir, options.PersistentDir);
        PlayerPrefs.Reload();
        PrefOption.Apply(options.Prefs);
        LayerTable.Apply(Path.Combine(dataDir, "main.zip"));

        using PlayerAudio audio = PlayerAudio.Start(options, out string? audioProblem);
        if (audioProblem is not null)
        {
            Console.Error.WriteLine("player: " + audioProblem);
            return 2;
        }
        using EmbeddedServer? server = StartServer(options);
        GameSetup.ConfigurationHost = server?.HostAndPort ?? (options.Server == "none" ? null : options.Server);
        GameSetup.ResourceDebugServer = options.ResDebug ? server?.DebugServer : null;
        if (options.ResDebug) Directory.CreateDirectory(Application.temporaryCachePath); // the debug copies live there
        GameSetup.Register();
        // The Java classes the framework calls must be there before the first start-up hook asks for them.
        AndroidStandIns.AndroidLayer.RegisterAll();
        if (options.Seed is int seed) Engine.Random.InitState(seed);
        Boot();

        // Ctrl+C and a polite kill end the loop like closing the window, so preferences are saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        return options.Headless ? RunHeadless(options, keys!) : RunWindow(options, replay);
    }

    private static int RunHeadless(PlayerOptions options, KeyScript keys)
    {
        var state = new InputState { mousePresent = false };
        // Frames are paced to the frame rate like a window's, so that waits on servers and
        // real time line up with the engine's time; each frame advances by exactly one period.
        var pace = System.Diagnostics.Stopwatch.StartNew();
        double deadline = 0;
        int frames = 0;
        while ((options.Frames == 0 || frames < options.Frames) && !Application.isQuitRequested)
        {
            float delta = 1f / (Application.targetFrameRate > 0 ? Application.targetFrameRate : options.FrameRate);
            keys.Apply(state, frames);
            Input.Feed(state, delta);
            EngineLoop.Step(delta);
            frames++;
            deadline += delta;
            double ahead = deadline - pace.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -1) deadline = pace.Elapsed.TotalSeconds; // fell far behind: do not race to catch up
        }
        Application.Shutdown();
        Console.WriteLine($"player: ran {frames} frames headless");
        return Application.exitCode;
    }

    private static int RunWindow(PlayerOptions options, InputReplay? replay)
    {
        var hostOptions = new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = options.Title,
            DefaultFrameRate = options.FrameRate,
            InputReplay = replay,
        };
        replay?.Attach();
        using var host = new DesktopHost(hostOptions);
        DesktopDevices.Install(options.CameraFramesDir);
        host.AddDrawer(new PlaceholderDrawer(PlaceholderBackground, $"{Application.productName} {Application.version}"));
        // The 3D view draws over the placeholder once the scene has cameras.
        using var scene = SceneDrawer.Install(host);
        if (options.DebugDraw)
        {
            host.AddDrawer(new NavMeshDebugDrawer());
            host.AddDrawer(new PhysicsDebugDrawer());
        }
        // The UI draws last, over the 3D view.
        using var ui = new Engine.Desktop.UI.UiDrawer();
        host.AddDrawer(ui);
        // Native text fields of the Java layer's stand-in float over the game, as the platform's editor does.
        host.AddDrawer(NativeFieldOverlay.Create());
        try
        {
            host.Run(options.Frames, options.ScreenshotPath);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("player: " + ex.Message);
            return 1;
        }
        if (options.ScreenshotPath is not null)
            Console.WriteLine("player: screenshot saved to " + Path.GetFullPath(options.ScreenshotPath));
        return Application.exitCode;
    }

    private static string? BadRefusal(IEnumerable<string> refusals)
    {
        foreach (string entry in refusals)
        {
            try { DesktopDevices.ParseRefusal(entry); }
            catch (ArgumentException ex) { return "--deny-permission: " + ex.Message; }
        }
        return null;
    }

    private static bool IsServerChoice(string server) =>
        server is "embedded" or "none"
        || (Uri.TryCreate("http://" + server, UriKind.Absolute, out var uri) && uri.Authority == server && uri.AbsolutePath == "/");

    private static EmbeddedServer? StartServer(PlayerOptions options)
    {
        if (options.Server != "embedded") return null;
        var server = EmbeddedServer.Start(options.ContentDir, options.ResDebug);
        Console.WriteLine($"player: content server {server.BaseUrl} serving {server.ContentRoot}");
        if (options.ResDebug) Console.WriteLine($"player: resource debug server http://{server.DebugServer}/ serving {server.DebugRoot}");
        return server;
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    // Start-up in the engine's order: hooks before the first scene, scene 0, hooks after it.
    // Until the game's scenes are registered, scene 0 is an empty placeholder.
    private static void Boot()
    {
        if (SceneManager.sceneCountInBuildSettings == 0)
            SceneManager.SetBuildScenes([new SceneEntry("Placeholder", _ => { })]);
        Assembly[] assemblies = StartupAssemblies();
        RuntimeInitializer.Run(RuntimeInitializeLoadType.BeforeSceneLoad, assemblies);
        SceneManager.LoadScene(0);
        RuntimeInitializer.Run(RuntimeInitializeLoadType.AfterSceneLoad, assemblies);
    }

    private static Assembly[] StartupAssemblies()
    {
        var assemblies = new List<Assembly> { typeof(PlayerApp).Assembly };
        try
        {
            assemblies.Add(Assembly.Load(new AssemblyName("Tovrell.Framework")));
        }
        catch (FileNotFoundException)
        {
            Debug.LogWarning("player: the framework assembly is missing; only the player's start-up hooks run");
        }
        return assemblies.ToArray();
    }
}
