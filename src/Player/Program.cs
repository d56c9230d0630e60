/*
 * Declares the command-line options, copies their parsed values into a PlayerOptions and hands
 * that to PlayerApp.Run, whose result becomes the process exit code. Parsing here settles only the
 * types and defaults; ranges and forbidden combinations, such as a screenshot without a window,
 * are checked in Run before the engine starts. A new option has to be declared, added to the root
 * command and copied into PlayerOptions to take effect.
 */
using System.CommandLine;

namespace Player;

/// <summary>
/// The game's executable. Runs the engine in a window (default) or headless, optionally for a
/// fixed number of frames and saving a screenshot of the last one.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        // Has no default factory, so leaving it out gives 0, the value that means no frame limit.
        var frames = new Option<int>("--frames") { Description = "Frames to run, then stop (0: until the game quits or the window closes)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as an image file (window only; with no --frames, after the first frame)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The application's data folder (default: \"data\" beside the player)." };
        var persistentDir = new Option<string?>("--persistent-dir") { Description = "The folder kept between runs (default: \"persistent\" under the data folder)." };
        // The factory is needed because an omitted int would otherwise be 0, which Run rejects for
        // width, height and frame rate alike.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var title = new Option<string>("--title") { Description = "Window title.", DefaultValueFactory = _ => "Tovrell" };
        var fps = new Option<int>("--fps") { Description = "Frame rate while the game sets none.", DefaultValueFactory = _ => 60 };
        var server = new Option<string>("--server") { Description = "Content and account server: \"embedded\" (started on loopback), \"none\", or host:port of an outside one.", DefaultValueFactory = _ => "embedded" };
        var content = new Option<string?>("--content") { Description = "Folder the embedded server serves (default: the content builder's out/content)." };
        var audioOut = new Option<string?>("--audio-out") { Description = "Also write the sound mix to this WAV file (48 kHz, 16-bit stereo) when the player stops." };
        var microphone = new Option<string?>("--microphone") { Description = "A WAV file played in a loop as the microphone." };
        var debugDraw = new Option<bool>("--debug-draw") { Description = "Draw the debug views over the 3D view: the navigation mesh tinted, agents' paths, collider wireframes and debug lines (window only)." };
        // TO is exclusive: RightArrow@30-200 holds the key in frames 30 to 199, which is 170
        // frames. Run refuses this option unless the run is headless.
        var keys = new Option<string?>("--keys") { Description = "Keys held in a headless run: KEY or KEY@FROM-TO (frames), comma-separated, e.g. RightArrow@30-200." };
        var input = new Option<string?>("--input") { Description = "Replay mouse, Ctrl and key events by frame from the start scene's load (window only): lines FRAME move X Y | press | release | ctrl down|up | key NAME down|up." };
        var cameraFrames = new Option<string?>("--camera-frames") { Description = "Folder of PNG or JPEG images the window's cameras film instead of a test pattern." };
        // With multiple arguments per token off, each value needs its own flag: --deny-permission
        // A --deny-permission B.
        var denyPermission = new Option<string[]>("--deny-permission") { Description = "Refuse a runtime permission (repeatable): NAME, or NAME:forever to refuse it for good.", AllowMultipleArgumentsPerToken = false };

        // Run accepts this only while --server is left at "embedded", since the debug route
        // belongs to that server.
        var resDebug = new Option<bool>("--resdebug") { Description = "Take archive files and Lua scripts from the embedded server's resource debug route, serving the content builder's resdebug tree (a development build)." };

        // The key ends at the first '=', so a value may contain more of them. For example 5 is
        // stored as an int, 0.5 and 1e3 as floats, and gallery/text as a string.
        var pref = new Option<string[]>("--pref") { Description = "Write a preference before start (repeatable): KEY=VALUE, stored as an int, a float (with a decimal point) or else a string, e.g. demo.screen=gallery/text.", AllowMultipleArgumentsPerToken = false };

        // Nullable so that leaving it out (null, no seeding) differs from asking for seed 0.
        var seed = new Option<int?>("--seed") { Description = "Start the engine's random numbers at this seed, so that a run's random choices can be repeated." };

        var root = new RootCommand("Runs the Tovrell game client.")
        {
            headless, frames, screenshot, dataDir, persistentDir, width, height, title, fps, server, content, audioOut, microphone, debugDraw, keys, input, cameraFrames, denyPermission, pref, resDebug, seed,
        };
        // Runs only when the parsed command is invoked below. Each PlayerOptions property is set
        // here, so the defaults declared with the options above win over the initialisers in that
        // class; change both together.
        root.SetAction(parsed => PlayerApp.Run(new PlayerOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            ScreenshotPath = parsed.GetValue(screenshot),
            DataDir = parsed.GetValue(dataDir),
            PersistentDir = parsed.GetValue(persistentDir),
            Width = parsed.GetValue(width),
            Height = parsed.GetValue(height),
            Title = parsed.GetValue(title) ?? "Tovrell",
            FrameRate = parsed.GetValue(fps),
            Server = parsed.GetValue(server) ?? "embedded",
            ContentDir = parsed.GetValue(content),
            AudioOutPath = parsed.GetValue(audioOut),
            MicrophonePath = parsed.GetValue(microphone),
            DebugDraw = parsed.GetValue(debugDraw),
            Keys = parsed.GetValue(keys),
            InputPath = parsed.GetValue(input),
            CameraFramesDir = parsed.GetValue(cameraFrames),
            RefusedPermissions = parsed.GetValue(denyPermission) ?? [],
            Prefs = parsed.GetValue(pref) ?? [],
            ResDebug = parsed.GetValue(resDebug),
            Seed = parsed.GetValue(seed),
        }));
        // Returns what Run returned: 2 for refused options or a failed sound set-up, 1 when the
        // window run fails with an I/O or invalid-operation error, otherwise the application's own
        // exit code. On a parse error or --help the library answers by itself and Run is not
        // called.
        return root.Parse(args).Invoke();
    }
}
