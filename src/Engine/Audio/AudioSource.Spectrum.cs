namespace Engine.Audio;

public sealed partial class AudioSource
{
    private SpectrumAnalyzer? _analyzer;

    /// <summary>
    /// A new array of <paramref name="numSamples"/> bins, filled as by <see cref="GetSpectrumData(float[], int, FFTWindow)"/>.
    /// Scripts, which cannot make a host array themselves, take one here once and pass it back to be refilled.
    /// </summary>
    /// <inheritdoc cref="GetSpectrumData(float[], int, FFTWindow)"/>
    public float[] GetSpectrumData(int numSamples, int channel, FFTWindow window)
    {
        if (!SpectrumAnalyzer.IsSupported(numSamples))
            throw new ArgumentException(UnsupportedLength(numSamples), nameof(numSamples));
        var samples = new float[numSamples];
        GetSpectrumData(samples, channel, window);
        return samples;
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the magnitude spectrum of <paramref name="channel"/> over the
    /// 2 × length newest clip samples before the current place, before volume and mute. Bin k covers
    /// k × (clip rate / 2) / length Hz, so the bins span 0 Hz to half the clip's rate; a full-scale sine on a bin
    /// reads 1. A source that is not playing gives zeros.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="samples"/> is null.</exception>
    /// <exception cref="ArgumentException">The length is not a power of two from 32 to 8192.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The channel is negative or beyond the clip's channels.</exception>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!SpectrumAnalyzer.IsSupported(samples.Length))
            throw new ArgumentException(UnsupportedLength(samples.Length), nameof(samples));
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        AudioClip? c = clip;
        if (c is not null) ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, c.channels);
        if (!_playing || c is null)
        {
            Array.Clear(samples);
            return;
        }
        _analyzer ??= new SpectrumAnalyzer();
        _analyzer.Compute(c.GetSampleData(), c.channels, channel, (int)_position, loop, window, samples);
    }

    private static string UnsupportedLength(int length) =>
        $"The spectrum length must be a power of two from {SpectrumAnalyzer.MinBins} to {SpectrumAnalyzer.MaxBins}; {length} is not.";
}
