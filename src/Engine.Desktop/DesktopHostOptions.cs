namespace Engine.Desktop;

/// <summary>How the window host opens its window and runs its loop.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Tovrell";

    /// <summary>Frame rate used while <see cref="Application.targetFrameRate"/> is -1.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>Longest frame the engine is told about, so that a stall does not become a jump.</summary>
    public float MaxDeltaSeconds { get; init; } = 0.25f;

    /// <summary>Colour the window is cleared to before the drawers run.</summary>
    public Color ClearColor { get; init; } = Color.black;

    /// <summary>Whether the window may be resized by the user.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Whether the host plays the engine's mix through the sound device (the null sink when none opens).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Input replayed over the device's each frame (see <see cref="IInputReplay"/>); none reads the device alone.</summary>
    public IInputReplay? InputReplay { get; init; }
}
