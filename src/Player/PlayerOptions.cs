namespace Player;

/// <summary>What the command line asked the player to do.</summary>
internal sealed class PlayerOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; 0 runs until the game quits or the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Image file to save the last frame to (window only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The application's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The folder kept between runs; "persistent" under the data folder when not given.</summary>
    public string? PersistentDir { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Tovrell";

    /// <summary>Frame rate while the game sets none.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>"embedded" (the player's own content server on loopback), "none", or an outside "host:port".</summary>
    public string Server { get; init; } = "embedded";

    /// <summary>The folder the embedded server serves; the content builder's output when not given.</summary>
    public string? ContentDir { get; init; }

    /// <summary>WAV file the sound mix is written to when the player stops; none writes nothing.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>Keys held by script in a headless run (see <see cref="KeyScript"/>); none holds none.</summary>
    public string? Keys { get; init; }

    /// <summary>File of mouse, Ctrl and key events replayed in the window (see <see cref="InputReplay"/>); none replays nothing.</summary>
    public string? InputPath { get; init; }

    /// <summary>WAV file played in a loop as the one microphone; none registers no microphone.</summary>
    public string? MicrophonePath { get; init; }

    /// <summary>Draw the debug views (the navigation mesh, agents' paths, collider wireframes and debug lines) over the 3D view.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>Images the window's cameras film instead of their test pattern.</summary>
    public string? CameraFramesDir { get; init; }

    /// <summary>Permissions the user refuses: "NAME", or "NAME:forever" for a refusal for good.</summary>
    public IReadOnlyList<string> RefusedPermissions { get; init; } = [];

    /// <summary>Preferences written before start, as KEY=VALUE ("--pref", repeatable).</summary>
    public IReadOnlyList<string> Prefs { get; init; } = [];

    /// <summary>Archive files and scripts come from the embedded server's resource debug route (a development build).</summary>
    public bool ResDebug { get; init; }

    /// <summary>Seed of the engine's random numbers; none starts them anywhere.</summary>
    public int? Seed { get; init; }
}
