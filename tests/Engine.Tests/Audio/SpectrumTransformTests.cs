using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The analyzer's bins against a direct double-precision Fourier sum over the same windowed samples.</summary>
public sealed class SpectrumTransformTests
{
    private const int Frames = 20000;

    // Noise with two sines, one between bins, so every bin holds something and leakage is exercised.
    private static float[] Signal(int channels)
    {
        var random = new System.Random(11);
        var data = new float[Frames * channels];
        for (int i = 0; i < Frames; i++)
            for (int c = 0; c < channels; c++)
                data[i * channels + c] = (float)(0.2 * (random.NextDouble() - 0.5)
                    + (0.7 + 0.1 * c) * System.Math.Sin(2 * System.Math.PI * 0.0371 * i) + 0.2 * System.Math.Sin(2 * System.Math.PI * 0.2113 * i + c));
        return data;
    }

    // 2·|Σ x(i)·w(i)·exp(−2πi·k·i/N)| / Σ w, the frames read as the analyzer documents them.
    private static double DirectBin(float[] data, int channels, int channel, int place, bool loop, double[] taps, double tapSum, int k)
    {
        int size = taps.Length, first = place - size;
        double re = 0, im = 0;
        for (int i = 0; i < size; i++)
        {
            int frame = first + i;
            if (frame < 0 || frame >= Frames)
            {
                if (!loop) continue;
                frame = ((frame % Frames) + Frames) % Frames;
            }
            double x = data[frame * channels + channel] * taps[i], angle = -2 * System.Math.PI * ((long)k * i % size) / size;
            re += x * System.Math.Cos(angle);
            im += x * System.Math.Sin(angle);
        }
        return 2 * System.Math.Sqrt(re * re + im * im) / tapSum;
    }

    public static TheoryData<int, FFTWindow, int, int, int, bool> Reads() => new()
    {
        { 32, FFTWindow.Hamming, 1, 0, 3000, false },          // the shortest length, window inside the clip
        { 1024, FFTWindow.BlackmanHarris, 2, 1, 4000, false }, // the right side of a stereo clip
        { 256, FFTWindow.Hanning, 1, 0, 100, true },           // reaching back before the start wraps round to the end
        { 256, FFTWindow.Rectangular, 2, 0, 100, false },      // ... or reads zeros
        { 512, FFTWindow.Blackman, 1, 0, Frames + 300, true }, // reaching past the end wraps round to the start
        { 64, FFTWindow.Triangle, 1, 0, Frames, false },       // the window ends on the last frame
        { 8192, FFTWindow.BlackmanHarris, 1, 0, 18000, false }, // the longest length
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void BinsMatchTheDirectSum(int bins, FFTWindow window, int channels, int channel, int place, bool loop)
    {
        float[] data = Signal(channels);
        var output = new float[bins];
        new SpectrumAnalyzer().Compute(data, channels, channel, place, loop, window, output);

        var taps = new double[2 * bins];
        double tapSum = SpectrumAnalyzer.FillWindow(taps, window);
        // Every bin of the shorter lengths; a spread with both ends of the longest.
        int stride = bins > 1024 ? 61 : 1;
        IEnumerable<int> checkedBins = Enumerable.Range(0, (bins - 1) / stride + 1).Select(i => i * stride).Append(bins - 1).Distinct();
        foreach (int k in checkedBins)
        {
            double expected = DirectBin(data, channels, channel, place, loop, taps, tapSum, k);
            Assert.True(System.Math.Abs(output[k] - expected) <= 2e-5 + 1e-5 * expected,
                $"{bins} bins, {window}: bin {k} reads {output[k]}, the direct sum {expected}");
        }
    }

    [Fact]
    public void SwitchingLengthAndWindowGivesWhatAFreshAnalyzerGives()
    {
        float[] data = Signal(1);
        var analyzer = new SpectrumAnalyzer();
        var first = new float[1024];
        analyzer.Compute(data, 1, 0, 9000, false, FFTWindow.BlackmanHarris, first);

        var shortRead = new float[64];
        analyzer.Compute(data, 1, 0, 9000, false, FFTWindow.Hamming, shortRead);
        var fresh = new float[64];
        new SpectrumAnalyzer().Compute(data, 1, 0, 9000, false, FFTWindow.Hamming, fresh);
        Assert.Equal(fresh, shortRead);

        // An unknown window at a new length is refused without leaving a half-changed analyzer behind:
        // the kept window still reads right at that length.
        Assert.Throws<ArgumentOutOfRangeException>(() => analyzer.Compute(data, 1, 0, 9000, false, (FFTWindow)99, new float[256]));
        var afterRefusal = new float[256];
        analyzer.Compute(data, 1, 0, 9000, false, FFTWindow.Hamming, afterRefusal);
        var freshLong = new float[256];
        new SpectrumAnalyzer().Compute(data, 1, 0, 9000, false, FFTWindow.Hamming, freshLong);
        Assert.Equal(freshLong, afterRefusal);

        var again = new float[1024];
        analyzer.Compute(data, 1, 0, 9000, false, FFTWindow.BlackmanHarris, again);
        Assert.Equal(first, again);
    }
}
