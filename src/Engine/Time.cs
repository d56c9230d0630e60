namespace Engine;

/// <summary>
/// Frame timing. The loop writes these values once at the start of each frame; during a physics step
/// <see cref="deltaTime"/> reads as <see cref="fixedDeltaTime"/>.
/// </summary>
public static class Time
{
    private static IEngineClock s_clock = new StopwatchClock();
    private static double s_clockOrigin;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds the current frame (or physics step) covers.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Seconds the current frame covers, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up, at the beginning of this frame.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since start-up, at the beginning of this frame.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Scaled time at the start of the current or last physics step.</summary>
    public static float fixedTime { get; internal set; }
    public static float fixedUnscaledTime { get; internal set; }
    /// <summary>Scaled seconds since the last scene was loaded in single mode.</summary>
    public static float timeSinceLevelLoad => time - LevelLoadTime;
    internal static float LevelLoadTime { get; set; }
    /// <summary>Frames started since start-up (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }
    /// <summary>True while physics-step callbacks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Smoothed scaled delta, for display.</summary>
    public static float smoothDeltaTime { get; internal set; }

    /// <summary>Real seconds since start-up (or since the clock was installed), read from the clock now.</summary>
    public static float realtimeSinceStartup => (float)(s_clock.RealtimeSeconds - s_clockOrigin);
    public static double realtimeSinceStartupAsDouble => s_clock.RealtimeSeconds - s_clockOrigin;

    /// <summary>Speed of scaled time; 0 pauses it. Negative values are refused.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When set below zero.</exception>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_timeScale = value;
        }
    }

    /// <summary>Seconds of one physics step (0.02 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">When set to zero or less.</exception>
    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>Longest unscaled frame the loop accepts; longer frames are cut to this so physics cannot spiral.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>The installed clock.</summary>
    public static IEngineClock clock => s_clock;

    /// <summary>Installs the clock real time is read from; <see cref="realtimeSinceStartup"/> restarts at 0.</summary>
    public static void SetClock(IEngineClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        s_clock = clock;
        s_clockOrigin = clock.RealtimeSeconds;
    }

    /// <summary>Time 0 on a new <see cref="ManualClock"/> with the default settings.</summary>
    internal static void ResetState()
    {
        SetClock(new ManualClock());
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = fixedUnscaledTime = smoothDeltaTime = 0f;
        LevelLoadTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
    }
}
