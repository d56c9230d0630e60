namespace Engine;

/// <summary>
/// The screen the game draws to. The host reports the real size with <see cref="SetSize"/>;
/// the game asks for another with <see cref="SetResolution"/>, which takes effect at once here
/// and is passed to the host through <see cref="resolutionRequested"/>.
/// </summary>
public static class Screen
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    private static Rect? s_safeArea;

    /// <summary>Width in pixels.</summary>
    public static int width { get; private set; } = DefaultWidth;

    /// <summary>Height in pixels.</summary>
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Whether the game fills the whole display.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>Pixels per inch of the display.</summary>
    public static float dpi { get; set; } = 96f;

    /// <summary>The display's own mode.</summary>
    public static Resolution currentResolution { get; set; } = new() { width = DefaultWidth, height = DefaultHeight, refreshRate = 60 };

    /// <summary>How the picture is turned; the desktop is always landscape.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Seconds without input before the screen dims; see <see cref="SleepTimeout"/> for special values.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>
    /// The part of the screen that no cut-out or rounded corner hides, in pixels from the
    /// bottom-left corner; the whole screen unless the host sets one.
    /// </summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0f, 0f, width, height);
        set => s_safeArea = value;
    }

    /// <summary>Raised by <see cref="SetResolution"/> with the asked width, height and full-screen flag.</summary>
    public static event Action<int, int, bool>? resolutionRequested;

    /// <summary>Asks for a drawing size of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        SetSize(width, height);
        fullScreen = fullscreen;
        resolutionRequested?.Invoke(width, height, fullscreen);
    }

    /// <summary>The host reports the size it actually draws at.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>Puts every value back to its default, for tests.</summary>
    internal static void ResetState()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        fullScreen = false;
        dpi = 96f;
        currentResolution = new Resolution { width = DefaultWidth, height = DefaultHeight, refreshRate = 60 };
        orientation = ScreenOrientation.LandscapeLeft;
        sleepTimeout = SleepTimeout.SystemSetting;
        s_safeArea = null;
        resolutionRequested = null;
    }
}
