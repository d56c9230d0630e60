namespace Tovrell;

/// <summary>
/// Transfer speed as both downloaders report it: bytes are counted as they arrive; once at least 200 ms have
/// passed (or at once when every byte is in) they become one sample in bytes per second, and the speed is the
/// mean of the last five samples, slots never sampled counting as 0.
/// </summary>
/// <remarks>The caller owns the clock: it hands over the milliseconds that passed, so the sampler reads no time itself.</remarks>
internal sealed class SpeedSampler
{
    /// <summary>Shortest time one sample covers while bytes are still due.</summary>
    public const long SampleMilliseconds = 200;

    /// <summary>Samples the speed is averaged over.</summary>
    public const int SampleCount = 5;

    private readonly long[] _samples = new long[SampleCount];

    /// <summary>Bytes received since the last sample.</summary>
    public long PendingBytes { get; private set; }

    /// <summary>Milliseconds passed since the last sample.</summary>
    public long PendingMilliseconds { get; private set; }

    /// <summary>The ring slot the next sample goes to.</summary>
    public int NextSlot { get; private set; }

    /// <summary>Bytes per second over the last five samples, as of the last <see cref="Advance"/> that gave true.</summary>
    public long BytesPerSecond { get; private set; }

    /// <summary>Counts <paramref name="bytes"/> that arrived.</summary>
    public void Add(long bytes) => PendingBytes += bytes;

    /// <summary>
    /// Moves the sampler's time on by <paramref name="milliseconds"/>. True when the moment to report has come: a
    /// sample was due (a zero-length period at the end of a <paramref name="complete"/> transfer reports without one)
    /// and <see cref="BytesPerSecond"/> is up to date.
    /// </summary>
    public bool Advance(long milliseconds, bool complete)
    {
        PendingMilliseconds += milliseconds;
        if (PendingMilliseconds >= SampleMilliseconds || complete && PendingMilliseconds != 0)
        {
            _samples[NextSlot] = PendingBytes * 1000 / PendingMilliseconds;
            NextSlot = (NextSlot + 1) % SampleCount;
        }
        else if (!complete)
        {
            return false;
        }
        PendingBytes = 0;
        PendingMilliseconds = 0;
        long sum = 0;
        foreach (long s in _samples) sum += s;
        BytesPerSecond = sum / SampleCount;
        return true;
    }
}
