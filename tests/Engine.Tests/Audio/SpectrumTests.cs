/*
 * Checks the spectrum read from a playing source. Clips are synthesised so that the answer is
 * known beforehand: a sine placed exactly on a bin, a silent side or a constant level. A read of N
 * bins looks back over the last 2N clip samples, so a test steps the engine far enough to fill
 * that window, or deliberately not. Further tests cover paused sources, argument checks and
 * allocation.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class SpectrumTests : AudioTest
{
    // 937.5 Hz is bin 40 of 1,024 bins over 0..24 kHz (23.4375 Hz each).
    private static AudioClip Sine(float hz = 937.5f, int channels = 1, float amplitude = 1f) =>
        MakeClip(48000, (i, c) => c == 0 ? amplitude * MathF.Sin(2 * MathF.PI * hz * i / 48000f) : 0f, channels);

    // A looping full-scale sine, three frames (2,400 samples) in: the 2,048 samples read are all sine.
    private static AudioSource PlayingSine()
    {
        AddListener();
        AudioSource source = AddSource(Sine());
        source.loop = true;
        source.Play();
        Step(3, Frame);
        return source;
    }

    public static TheoryData<FFTWindow> Windows() => new(Enum.GetValues<FFTWindow>());

    [Theory]
    [MemberData(nameof(Windows))]
    public void AFullScaleSineOnABinPeaksThereAtOne(FFTWindow window)
    {
        AudioSource source = PlayingSine();

        var bins = new float[1024];
        source.GetSpectrumData(bins, 0, window);

        int peak = Array.IndexOf(bins, bins.Max());
        Assert.Equal(40, peak);
        // The same range for each window type means the result is scaled by the window's own gain;
        // otherwise a tapering window would read lower than the rectangular one.
        Assert.InRange(bins[40], 0.99f, 1.01f);
        // Bin 200 lies far from the tone, so it bounds the window's leakage.
        Assert.True(bins[200] < 0.05f, $"{window}: bin 200 reads {bins[200]}");
    }

    [Fact]
    public void TheSpectrumIsReadBeforeVolumeAndMute()
    {
        AddListener();
        AudioSource source = AddSource(Sine(amplitude: 0.5f));
        source.loop = true;
        source.volume = 0.05f;
        source.mute = true;
        source.Play();
        Step(3, Frame);

        var bins = new float[1024];
        source.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
        // The clip's amplitude of 0.5 comes through. Applying the volume would give 0.025, and
        // mute 0.
        Assert.InRange(bins[40], 0.495f, 0.505f);
    }

    [Fact]
    public void TheChosenChannelIsReadAndBinsSpanHalfTheClipRate()
    {
        AddListener();
        // A 24 kHz stereo clip: its right side is silent; 750 Hz is bin 16 of 256 bins over 0..12 kHz (46.875 Hz each).
        var clip = MakeClip(24000, (i, c) => c == 0 ? MathF.Sin(2 * MathF.PI * 750f * i / 24000f) : 0f, channels: 2, rate: 24000);
        AudioSource source = AddSource(clip);
        source.loop = true;
        source.Play();
        // Two steps advance this clip by 1600 / 2 = 800 frames, enough for the 512 samples that
        // 256 bins need.
        Step(2, Frame);

        var left = new float[256];
        var right = new float[256];
        source.GetSpectrumData(left, 0, FFTWindow.Hanning);
        source.GetSpectrumData(right, 1, FFTWindow.Hanning);
        Assert.Equal(16, Array.IndexOf(left, left.Max()));
        Assert.All(right, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ASourceThatIsNotPlayingGivesZeros()
    {
        AudioSource source = PlayingSine();
        source.Pause();

        // Filled with 9 so that the zeros must have been written by the call, not left from a new
        // array.
        var bins = Enumerable.Repeat(9f, 64).ToArray();
        source.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
        Assert.All(bins, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void BeforeTheStartOfAClipThatDoesNotLoopTheWindowSeesZeros()
    {
        AddListener();
        AudioSource source = AddSource(MakeClip(48000, (_, _) => 1f));
        source.Play();
        Step(1, Frame); // 800 of the 2,048 samples read are clip, the rest silence before it

        var bins = new float[1024];
        source.GetSpectrumData(bins, 0, FFTWindow.Rectangular);
        // For a constant, bin 0 is the sum over the window: 800 ones out of 2,048, doubled by the
        // scaling that makes a full-scale sine read 1. That is 0.78125.
        Assert.Equal(2 * 800 / 2048f, bins[0], 4);
    }

    [Fact]
    public void UnsupportedLengthsAndChannelsThrow()
    {
        // The source never plays here, so arguments are checked even when there is nothing to
        // analyse.
        AudioSource source = AddSource(Sine());
        // 48 and 1000 are not powers of two; 16 and 16384 are, but lie outside the accepted 32 to
        // 8192.
        foreach (int length in new[] { 0, 16, 48, 1000, 16384 })
            Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[length], 0, FFTWindow.Hamming));
        Assert.Throws<ArgumentNullException>(() => source.GetSpectrumData(null!, 0, FFTWindow.Hamming));
        // The clip is mono, so channel 0 is the only valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetSpectrumData(new float[64], 1, FFTWindow.Hamming));
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetSpectrumData(new float[64], -1, FFTWindow.Hamming));
        // Both ends of the accepted range pass by not throwing.
        source.GetSpectrumData(new float[32], 0, FFTWindow.Hamming);
        source.GetSpectrumData(new float[8192], 0, FFTWindow.Hamming);
    }

    [Fact]
    public void ARepeatedReadAllocatesNothing()
    {
        AudioSource source = PlayingSine();
        var bins = new float[1024];
        // A first read outside the measurement, so that one-time setup is not counted.
        source.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);

        // The least of three runs: a one-off allocation on this thread (the runtime recompiling a hot
        // method) lands in one of them, a real per-read allocation in all three.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) source.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
            allocated = System.Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }
}
