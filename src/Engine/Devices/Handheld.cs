namespace Engine;

/// <summary>Handheld-device calls. On desktops nothing vibrates; the calls are counted so hosts and tests can see them.</summary>
public static class Handheld
{
    /// <summary>How many times <see cref="Vibrate"/> was called since start-up (or the last reset).</summary>
    public static int vibrateCount { get; private set; }

    /// <summary>Makes the device vibrate once for the platform's default time.</summary>
    public static void Vibrate() => vibrateCount++;

    internal static void Forget() => vibrateCount = 0;
}
