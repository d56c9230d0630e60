namespace Engine.Audio;

/// <summary>
/// Spectrum of the 2N newest samples of one channel: windowed, transformed, bin k = 2·|X(k)| / (sum of the
/// window) for k &lt; N, so a full-scale sine centred on a bin reads 1. The transform and the window are kept
/// between calls and remade only when N or the window changes, so a steady caller allocates nothing.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinBins = 32, MaxBins = 8192;

    private RealFft? _fft;
    private float[] _window = [];
    private double _windowSum;
    private FFTWindow _windowType;

    /// <summary>Whether <paramref name="bins"/> is a length the analyzer accepts.</summary>
    public static bool IsSupported(int bins) => bins >= MinBins && bins <= MaxBins && (bins & (bins - 1)) == 0;

    /// <summary>
    /// Fills <paramref name="output"/> from the samples of <paramref name="channel"/> that end just before
    /// frame <paramref name="place"/>; frames before the start are zeros, or wrap round to the end when
    /// <paramref name="loop"/>.
    /// </summary>
    public void Compute(ReadOnlySpan<float> data, int channels, int channel, int place, bool loop, FFTWindow window, Span<float> output)
    {
        int size = 2 * output.Length;
        RealFft fft = Prepare(size, window);
        Span<float> input = fft.Input;
        ReadOnlySpan<float> taps = _window;
        int length = data.Length / channels, first = place - size;
        if (first >= 0 && first + size <= length)
        {
            // The whole window lies inside the clip, the usual case: no bounds to test per sample.
            ReadOnlySpan<float> run = data.Slice(first * channels + channel);
            for (int i = 0; i < size; i++) input[i] = run[i * channels] * taps[i];
        }
        else
        {
            for (int i = 0; i < size; i++)
            {
                int frame = first + i;
                if (frame < 0 || frame >= length)
                {
                    if (!loop || length == 0) { input[i] = 0f; continue; }
                    frame = ((frame % length) + length) % length;
                }
                input[i] = data[frame * channels + channel] * taps[i];
            }
        }
        fft.Magnitudes(output, (float)(2.0 / _windowSum));
    }

    private RealFft Prepare(int size, FFTWindow window)
    {
        if (_fft is { } kept && kept.Size == size && _windowType == window) return kept;
        // The window first: an unknown one throws before anything kept has changed.
        var taps = new double[size];
        double sum = FillWindow(taps, window);
        if (_fft?.Size != size) _fft = new RealFft(size);
        _window = new float[size];
        for (int i = 0; i < size; i++) _window[i] = (float)taps[i];
        _windowSum = sum;
        _windowType = window;
        return _fft;
    }

    /// <summary>Writes the symmetric window of the array's length and returns the sum of its taps.</summary>
    public static double FillWindow(Span<double> taps, FFTWindow window)
    {
        int m = taps.Length;
        double sum = 0, last = m - 1;
        for (int i = 0; i < m; i++)
        {
            double x = 2 * Math.PI * i / last;
            taps[i] = window switch
            {
                FFTWindow.Rectangular => 1.0,
                FFTWindow.Triangle => 1.0 - Math.Abs((i - last / 2) / (m / 2.0)),
                FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => throw new ArgumentOutOfRangeException(nameof(window), window, "Unknown spectrum window."),
            };
            sum += taps[i];
        }
        return sum;
    }
}
