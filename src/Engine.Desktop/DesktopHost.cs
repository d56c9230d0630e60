using Engine.Audio;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a desktop window: each frame it reads the keyboard and mouse into
/// <see cref="Input"/>, advances the engine by the frame's time, clears the window and lets the
/// registered <see cref="IFrameDrawer"/>s draw in order, then presents the picture.
/// </summary>
/// <remarks>
/// Escape does not close the window (the game decides what Escape does); closing the window or
/// <see cref="Application.Quit"/> ends the loop, after which <see cref="Application.Shutdown"/> runs.
/// </remarks>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly Action<float> _step;
    private readonly List<IFrameDrawer> _drawers = new();
    // Drawn from a copy so that a drawer may add or remove drawers while the frame draws.
    private IFrameDrawer[] _drawOrder = [];
    private readonly DrawContext _context = new();
    private readonly RaylibInputReader _input = new();
    private int _appliedFrameRate = int.MinValue;
    private IAudioSink? _audio;
    private bool _open;
    private bool _paused;
    private bool _disposed;

    /// <summary>A host whose frames run <see cref="EngineLoop.Step(float)"/>.</summary>
    public DesktopHost(DesktopHostOptions options) : this(options, EngineLoop.Step) { }

    /// <param name="options">Window and loop settings.</param>
    /// <param name="step">Advances the engine by one frame of the given seconds.</param>
    public DesktopHost(DesktopHostOptions options, Action<float> step)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _step = step ?? throw new ArgumentNullException(nameof(step));
    }

    /// <summary>Number of frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => _open;

    /// <summary>Adds a drawer; drawers of equal order draw in the order they were added.</summary>
    public void AddDrawer(IFrameDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        int index = _drawers.FindLastIndex(d => d.Order <= drawer.Order);
        _drawers.Insert(index + 1, drawer);
        _drawOrder = _drawers.ToArray();
    }

    /// <summary>Removes a drawer added before.</summary>
    public bool RemoveDrawer(IFrameDrawer drawer)
    {
        if (!_drawers.Remove(drawer)) return false;
        _drawOrder = _drawers.ToArray();
        return true;
    }

    private const int OpenAttempts = 3;

    private const string NoWindow = "The window could not be opened: is there a display (DISPLAY) with OpenGL?";

    /// <summary>Opens the window and reports its size and graphics device to the engine.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_open) return;
        // Without a display the windowing library's failed start takes the whole process down, so say why first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // A virtual screen under load now and then refuses a new window once (about one open in forty
        // under Xvfb); a second attempt a moment later gets it, so only repeated refusals are an error.
        for (int attempt = 0; attempt < OpenAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (Raylib.IsWindowReady()) break;
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NoWindow);
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        GraphicsDeviceInfo.Fill();
        ReportDisplay();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.resolutionRequested += OnResolutionRequested;
        if (_options.Audio) OpenAudio();
    }

    /// <summary>Where the host sends the mix: the sound device, the null sink, or null when audio is off or not open.</summary>
    public IAudioSink? AudioOutput => _audio;

    private void OpenAudio()
    {
        _audio = RaylibAudioSink.TryOpen();
        if (_audio is null)
        {
            Debug.LogWarning("Audio: no sound device could be opened, so the mix goes to the null sink and nothing is heard.");
            _audio = new NullAudioSink();
        }
        AudioMixer.AddSink(_audio);
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or <paramref name="frameLimit"/>
    /// frames have run (0: no limit). With <paramref name="screenshotPath"/>, the last frame of the
    /// limit (or the first frame without one) is saved there as an image.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Run(int frameLimit = 0, string? screenshotPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameLimit);
        Open();
        int screenshotFrame = frameLimit > 0 ? frameLimit : 1;
        int ran = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.isQuitRequested && (frameLimit == 0 || ran < frameLimit))
            {
                ran++;
                RunFrame(screenshotPath is not null && ran == screenshotFrame ? screenshotPath : null);
            }
        }
        finally
        {
            Application.Shutdown();
        }
    }

    /// <summary>Runs one frame; saves the drawn picture to <paramref name="screenshotPath"/> when given.</summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void RunFrame(string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(!_open, this);
        ApplyFrameRate();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width != Screen.width || height != Screen.height) Screen.SetSize(width, height);
        bool focused = Raylib.IsWindowFocused();
        if (focused != Application.isFocused)
        {
            // A finger held when the window lost the focus would otherwise never be released.
            if (!focused) _input.ResetTouches();
            Application.isFocused = focused;
            EngineLoop.SendApplicationFocus(focused);
        }

        float delta = Math.Clamp(Raylib.GetFrameTime(), 0f, _options.MaxDeltaSeconds);
        Input.Feed(_input.Read(width, height, delta, _options.InputReplay), delta);
        // A game that may not run in the background is paused while the window is not focused;
        // the window still redraws so it does not look hung.
        bool paused = !focused && !Application.runInBackground;
        if (paused != _paused)
        {
            _paused = paused;
            EngineLoop.SendApplicationPause(paused);
        }
        if (!paused) _step(delta);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(_options.ClearColor));
        _context.Width = width;
        _context.Height = height;
        _context.FrameIndex = FrameCount;
        _context.DeltaSeconds = delta;
        foreach (IFrameDrawer drawer in _drawOrder) GuardedCall.Run(static (d, c) => d.Draw(c), drawer, _context);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        FrameCount++;
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Screen.resolutionRequested -= OnResolutionRequested;
        if (_audio is not null)
        {
            AudioMixer.RemoveSink(_audio);
            (_audio as IDisposable)?.Dispose();
            _audio = null;
        }
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    internal static RlColor ToRaylib(Color colour)
    {
        Color32 c = colour;
        return new RlColor(c.r, c.g, c.b, c.a);
    }

    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Everything queued so far must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The screenshot could not be written to \"{full}\" (the extension must be .png or another image type).");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void ReportDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int width = Raylib.GetMonitorWidth(monitor), height = Raylib.GetMonitorHeight(monitor);
        if (width > 0 && height > 0)
            Screen.currentResolution = new Resolution { width = width, height = height, refreshRate = Math.Max(0, Raylib.GetMonitorRefreshRate(monitor)) };
        float scale = Raylib.GetWindowScaleDPI().X;
        if (scale > 0f) Screen.dpi = 96f * scale;
    }

    private void ApplyFrameRate()
    {
        int wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : _options.DefaultFrameRate;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    private void OnResolutionRequested(int width, int height, bool fullscreen)
    {
        if (!_open) return;
        Raylib.SetWindowSize(width, height);
        if (fullscreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }
}
