using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Spectrum of the 2N newest samples of one channel: windowed, transformed in place, bin k = 2·|X(k)| / (sum of
/// the window) for k &lt; N, so a full-scale sine centred on a bin reads 1. Buffers are kept between calls and
/// remade only when N or the window changes, so a steady caller allocates nothing.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinBins = 32, MaxBins = 8192;

    private Complex[] _buffer = [];
    private double[] _window = [];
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
        int bins = output.Length, size = 2 * bins;
        Prepare(size, window);
        int length = data.Length / channels;
        Span<Complex> buffer = _buffer;
        int first = place - size;
        for (int i = 0; i < size; i++)
        {
            int frame = first + i;
            if (frame < 0 || frame >= length)
            {
                if (!loop || length == 0) { buffer[i] = Complex.Zero; continue; }
                frame = ((frame % length) + length) % length;
            }
            buffer[i] = new Complex(data[frame * channels + channel] * _window[i], 0);
        }
        FftSharp.FFT.Forward(buffer);
        double scale = 2.0 / _windowSum;
        for (int k = 0; k < bins; k++) output[k] = (float)(buffer[k].Magnitude * scale);
    }

    private void Prepare(int size, FFTWindow window)
    {
        if (_buffer.Length == size && _windowType == window) return;
        if (_buffer.Length != size) _buffer = new Complex[size];
        if (_window.Length != size) _window = new double[size];
        _windowType = window;
        _windowSum = FillWindow(_window, window);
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
