namespace Engine.Audio;

/// <summary>
/// The engine's one audio clock and mix. In each frame's drawing phase <see cref="EngineLoop"/> calls
/// <see cref="RenderFrame"/>, which renders exactly the frame's unscaled time × <see cref="SampleRate"/>
/// stereo frames (the fraction carried into the next frame), lets every <see cref="IAudioProducer"/> add into
/// them, and hands them to every sink.
/// </summary>
/// <remarks>
/// Invariants: source positions move only here, by the frames rendered, so a run on a manual clock is exact
/// and the time scale never touches sound. Sources are heard only through the first enabled
/// <see cref="AudioListener"/>; without one they still advance. Main thread only.
/// </remarks>
public static class AudioMixer
{
    /// <summary>Output rate in frames per second.</summary>
    public const int SampleRate = 48_000;

    /// <summary>Output channels: left, right.</summary>
    public const int Channels = 2;

    private static readonly List<AudioSource> s_sources = new();
    private static readonly List<AudioListener> s_listeners = new();
    private static IAudioProducer[] s_producers = [];
    private static IAudioSink[] s_sinks = [];
    [ProcessCache] // scratch of one mix at a time, grown as needed
    private static float[] s_buffer = new float[2048 * Channels];
    private static double s_carry;
    private static bool s_warnedNoListener;

    /// <summary>Stereo frames rendered since start-up (or the last reset).</summary>
    public static long FramesRendered { get; private set; }

    /// <summary>Stereo frames the last frame rendered.</summary>
    public static int LastFrameCount { get; private set; }

    /// <summary>The listener sources are heard through: the first enabled one, or null.</summary>
    public static AudioListener? ActiveListener
    {
        get
        {
            foreach (AudioListener l in s_listeners) if (l) return l;
            return null;
        }
    }

    /// <summary>Adds a producer; producers mix after the sources, in the order they were added.</summary>
    public static void AddProducer(IAudioProducer producer)
    {
        ArgumentNullException.ThrowIfNull(producer);
        if (Array.IndexOf(s_producers, producer) < 0) s_producers = [.. s_producers, producer];
    }

    /// <summary>Removes a producer added before; unknown ones are ignored.</summary>
    public static bool RemoveProducer(IAudioProducer producer) => Remove(ref s_producers, producer);

    /// <summary>Adds a sink that receives every rendered frame from the next frame on.</summary>
    public static void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (Array.IndexOf(s_sinks, sink) < 0) s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Removes a sink added before; unknown ones are ignored.</summary>
    public static bool RemoveSink(IAudioSink sink) => Remove(ref s_sinks, sink);

    /// <summary>
    /// Renders the frames of <paramref name="unscaledDelta"/> seconds. The loop calls it once per frame in the
    /// drawing phase; benchmarks and hosts without the loop may call it directly.
    /// </summary>
    public static void RenderFrame(float unscaledDelta)
    {
        int frames = FramesFor(unscaledDelta, SampleRate, ref s_carry);
        LastFrameCount = frames;
        if (frames == 0) return;
        int length = frames * Channels;
        if (s_buffer.Length < length) s_buffer = new float[Math.Max(length, s_buffer.Length * 2)];
        Span<float> mix = s_buffer.AsSpan(0, length);
        mix.Clear();

        bool audible = ActiveListener is not null;
        bool anyPlaying = false;
        for (int i = s_sources.Count - 1; i >= 0; i--)
        {
            AudioSource source = s_sources[i];
            if (!source)
            {
                s_sources.RemoveAt(i); // destroyed without its disable step (engine reset)
                continue;
            }
            anyPlaying |= source.isPlaying;
            source.Render(mix, audible);
        }
        WarnOnceWithoutListener(audible, anyPlaying);

        foreach (IAudioProducer producer in s_producers) GuardedCall.Run(static (p, m) => p.MixInto(m), producer, mix);
        FramesRendered += frames;
        foreach (IAudioSink sink in s_sinks) GuardedCall.Run(static (s, m) => s.Write(m), sink, mix);
    }

    /// <summary>
    /// Whole frames at <paramref name="rate"/> that <paramref name="seconds"/> covers, the fraction kept in
    /// <paramref name="carry"/>. Single-precision deltas (0.02f is 959.99998 frames at 48 kHz) are rounded to a
    /// thousandth of a frame first, so that frames of a round length render a round number of samples.
    /// </summary>
    internal static int FramesFor(float seconds, int rate, ref double carry)
    {
        if (!(seconds > 0f)) return 0;
        carry += Math.Round(seconds * (double)rate, 3);
        double whole = Math.Floor(carry);
        carry -= whole;
        return (int)Math.Min(whole, int.MaxValue / (2 * Channels));
    }

    internal static void AddSource(AudioSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    internal static void RemoveSource(AudioSource source) => s_sources.Remove(source);

    internal static void AddListener(AudioListener listener)
    {
        if (!s_listeners.Contains(listener)) s_listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);

    private static void WarnOnceWithoutListener(bool audible, bool anyPlaying)
    {
        if (audible) s_warnedNoListener = false; // a later absence is worth one warning again
        else if (anyPlaying && !s_warnedNoListener)
        {
            s_warnedNoListener = true;
            Debug.LogWarning("Audio: sources are playing but no AudioListener is enabled, so nothing is heard. Add an AudioListener to the scene.");
        }
    }

    private static bool Remove<T>(ref T[] array, T item) where T : class
    {
        int i = Array.IndexOf(array, item);
        if (i < 0) return false;
        var copy = new T[array.Length - 1];
        Array.Copy(array, 0, copy, 0, i);
        Array.Copy(array, i + 1, copy, i, array.Length - i - 1);
        array = copy;
        return true;
    }

    /// <summary>No sources, listeners, producers, sinks or recordings; the clock back at 0.</summary>
    internal static void ResetState()
    {
        s_sources.Clear();
        s_listeners.Clear();
        s_producers = [];
        s_sinks = [];
        s_carry = 0;
        s_warnedNoListener = false;
        FramesRendered = 0;
        LastFrameCount = 0;
        Microphone.ResetState();
    }
}
