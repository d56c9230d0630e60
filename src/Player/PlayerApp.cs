using Engine;
using Engine.Desktop;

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
            : null;
        if (problem is not null)
        {
            Console.Error.WriteLine("player: " + problem);
            return 2;
        }
        string dataDir = options.DataDir ?? Path.Combine(AppContext.BaseDirectory, "data");
        Application.SetDataFolder(dataDir, options.PersistentDir);
        PlayerPrefs.Reload();

        if (options.Headless) return RunHeadless(options);
        return RunWindow(options);
    }

    private static int RunHeadless(PlayerOptions options)
    {
        if (options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("player: --screenshot needs a window; leave out --headless");
            return 2;
        }
        var state = new InputState { mousePresent = false };
        int frames = 0;
        while ((options.Frames == 0 || frames < options.Frames) && !Application.isQuitRequested)
        {
            float delta = 1f / (Application.targetFrameRate > 0 ? Application.targetFrameRate : options.FrameRate);
            Input.Feed(state, delta);
            StepEngine(delta);
            frames++;
        }
        Application.Shutdown();
        Console.WriteLine($"player: ran {frames} frames headless");
        return Application.exitCode;
    }

    private static int RunWindow(PlayerOptions options)
    {
        var hostOptions = new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = options.Title,
            DefaultFrameRate = options.FrameRate,
        };
        using var host = new DesktopHost(hostOptions, StepEngine);
        host.AddDrawer(new PlaceholderDrawer(PlaceholderBackground, $"{Application.productName} {Application.version}"));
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

    private static void StepEngine(float deltaSeconds)
    {
        // The engine's frame loop plugs in here.
    }
}
