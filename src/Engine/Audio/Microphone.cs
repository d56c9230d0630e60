namespace Engine.Audio;

/// <summary>
/// Recording from the devices the host registered. <see cref="Start"/> returns a mono clip that the engine
/// fills in each frame's early phase with the frame's unscaled time × the rate of samples (the fraction carried),
/// so headless runs on a manual clock record exactly.
/// </summary>
public static class Microphone
{
    private sealed class Recording
    {
        public required AudioClip Clip;
        public required bool Loop;
        public long Written;
        public double Carry;
    }

    private static readonly List<(string Name, IMicrophoneDevice Device)> s_devices = new();
    private static readonly Dictionary<string, Recording> s_recordings = new(StringComparer.Ordinal);
    [ProcessCache] // scratch of one call at a time, grown as needed
    private static float[] s_scratch = new float[1024];

    /// <summary>Names of the registered devices, in registration order (a new array each call).</summary>
    public static string[] devices
    {
        get
        {
            var names = new string[s_devices.Count];
            for (int i = 0; i < names.Length; i++) names[i] = s_devices[i].Name;
            return names;
        }
    }

    /// <summary>Registers a device under a name (the host does this); a name registered before is replaced.</summary>
    public static void RegisterDevice(string name, IMicrophoneDevice device)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(device);
        int i = s_devices.FindIndex(d => d.Name == name);
        if (i >= 0) s_devices[i] = (name, device);
        else s_devices.Add((name, device));
    }

    /// <summary>
    /// Starts recording on <paramref name="deviceName"/> (null or empty: the first device) into a new mono clip of
    /// <paramref name="lengthSec"/> × <paramref name="frequency"/> frames; a recording already running there is
    /// replaced. With no such device, logs an error and returns null.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length or rate is 0 or less, or the clip would be too long.</exception>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSec);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        long frames = (long)lengthSec * frequency;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, Array.MaxLength, nameof(lengthSec));
        string? name = Resolve(deviceName);
        if (name is null)
        {
            Debug.LogError(s_devices.Count == 0
                ? "Microphone: no recording device is registered, so nothing can be recorded."
                : $"Microphone: there is no device named '{deviceName}'; the devices are: {string.Join(", ", devices)}.");
            return null;
        }
        var clip = AudioClip.Create("Microphone", (int)frames, 1, frequency);
        s_recordings[name] = new Recording { Clip = clip, Loop = loop };
        return clip;
    }

    /// <summary>Ends the recording on the device (null: the first); the clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        if (Resolve(deviceName) is { } name) s_recordings.Remove(name);
    }

    /// <summary>Whether the device (null: the first) is recording.</summary>
    public static bool IsRecording(string? deviceName) => Resolve(deviceName) is { } name && s_recordings.ContainsKey(name);

    /// <summary>Frames written into the recording's clip, wrapping to 0 at its end when looping; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (Resolve(deviceName) is not { } name || !s_recordings.TryGetValue(name, out var rec)) return 0;
        return (int)(rec.Written % rec.Clip.samples);
    }

    /// <summary>Writes the frame's samples of every recording; the loop calls it in the early phase.</summary>
    internal static void CaptureFrame(float unscaledDelta)
    {
        if (s_recordings.Count == 0) return;
        foreach (var (name, device) in s_devices)
        {
            if (!s_recordings.TryGetValue(name, out var rec)) continue;
            if (!rec.Clip)
            {
                s_recordings.Remove(name); // the clip was destroyed: nothing left to record into
                continue;
            }
            int frames = AudioMixer.FramesFor(unscaledDelta, rec.Clip.frequency, ref rec.Carry);
            if (Capture(device, rec, frames)) s_recordings.Remove(name);
        }
    }

    // True when a recording that does not loop has filled its clip.
    private static bool Capture(IMicrophoneDevice device, Recording rec, int frames)
    {
        Span<float> data = rec.Clip.WritableSamples;
        int length = data.Length;
        while (frames > 0)
        {
            int at = (int)(rec.Written % length);
            int run = Math.Min(Math.Min(frames, length - at), s_scratch.Length);
            Span<float> chunk = s_scratch.AsSpan(0, run);
            if (!GuardedCall.Run(static (d, c, f) => d.Read(c, f), device, chunk, rec.Clip.frequency)) chunk.Clear();
            chunk.CopyTo(data.Slice(at, run));
            rec.Written += run;
            frames -= run;
            if (!rec.Loop && rec.Written >= length) return true;
        }
        return false;
    }

    private static string? Resolve(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return s_devices.Count > 0 ? s_devices[0].Name : null;
        foreach (var d in s_devices) if (d.Name == deviceName) return d.Name;
        return null;
    }

    /// <summary>No devices and no recordings (part of the audio system's reset).</summary>
    internal static void ResetState()
    {
        s_devices.Clear();
        s_recordings.Clear();
    }
}
