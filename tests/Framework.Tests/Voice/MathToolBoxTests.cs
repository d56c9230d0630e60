using Labrin;
using static Labrin.MathToolBox;

namespace Framework.Tests.Voice;

/// <summary>The signal routines of vowel recognition.</summary>
public sealed class MathToolBoxTests
{
    [Fact]
    public void The_gaussian_filter_has_its_seven_taps_sums_to_one_and_is_empty_for_no_size()
    {
        float[] taps = GenerateGaussianFilter(7, 5f);
        float[] expected = [0.0819f, 0.1351f, 0.1823f, 0.2015f, 0.1823f, 0.1351f, 0.0819f];
        for (int i = 0; i < 7; i++) Assert.Equal(expected[i], taps[i], 3);
        Assert.Equal(1f, taps.Sum(), 5);
        Assert.Empty(GenerateGaussianFilter(0, 5f));
        Assert.Empty(GenerateGaussianFilter(-2, 5f));
    }

    [Theory]
    [InlineData(1, EPaddleType.Zero, 2f)]
    [InlineData(-1, EPaddleType.Zero, 0f)]
    [InlineData(3, EPaddleType.Zero, 0f)]
    [InlineData(-1, EPaddleType.Repeat, 1f)]
    [InlineData(3, EPaddleType.Repeat, 3f)]
    [InlineData(-1, EPaddleType.Loop, 3f)]
    [InlineData(-4, EPaddleType.Loop, 3f)]
    [InlineData(4, EPaddleType.Loop, 2f)]
    public void Reads_outside_the_array_are_answered_by_the_paddle_type(int index, EPaddleType paddle, float value) =>
        Assert.Equal(value, GetValueFromArray([1f, 2f, 3f], index, paddle));

    [Theory]
    [InlineData(EPaddleType.Zero)]
    [InlineData(EPaddleType.Repeat)]
    public void Convolution_applies_the_filter_reversed_and_reads_the_edges_by_paddle(EPaddleType paddle)
    {
        // A lopsided filter shows the reversal: output[i] = d[i-1]·f[2] + d[i]·f[1] + d[i+1]·f[0].
        float[] data = [1f, 2f, 3f], filter = [1f, 0f, 0f], output = new float[3];
        Convolute(data, filter, paddle, output);
        float edge = paddle == EPaddleType.Repeat ? 3f : 0f;
        Assert.Equal([2f, 3f, edge], output);

        Convolute(data, [0f, 0f, 1f], paddle, output);
        Assert.Equal([paddle == EPaddleType.Repeat ? 1f : 0f, 1f, 2f], output);
        Assert.Throws<ArgumentException>(() => Convolute(data, filter, paddle, new float[2]));
    }

    [Theory]
    [InlineData(0, 40)]
    [InlineData(1, 40)]
    [InlineData(7, 1024)]
    [InlineData(8, 37)]
    [InlineData(7, 5)]  // a filter longer than the data: every output reaches past an edge
    [InlineData(3, 0)]
    public void Convolution_equals_the_padded_sum_of_every_output_to_the_bit(int taps, int length)
    {
        var random = new System.Random(taps * 1000 + length);
        float[] data = Enumerable.Range(0, length).Select(_ => (float)random.NextDouble()).ToArray();
        float[] filter = Enumerable.Range(0, taps).Select(_ => (float)random.NextDouble()).ToArray();
        foreach (EPaddleType paddle in Enum.GetValues<EPaddleType>())
        {
            var output = new float[length];
            Convolute(data, filter, paddle, output);
            for (int i = 0; i < length; i++)
            {
                float sum = 0f;
                for (int k = 0; k < taps; k++) sum += GetValueFromArray(data, i + k - taps / 2, paddle) * filter[taps - 1 - k];
                Assert.True(sum == output[i], $"{paddle}, {taps} taps over {length}: output {i} is {output[i]}, the padded sum {sum}");
            }
        }
    }

    [Theory]
    // Tops at 1 (5), 3 (3), 5 (8), 7 (2): 5 is a top of tops (higher than 0, next not higher), then 8.
    [InlineData(new[] { 0f, 5f, 1f, 3f, 0f, 8f, 1f, 2f, 0f }, new[] { 5f, 8f }, new[] { 1, 5 })]
    // Plateaus: the first sample of a flat top ends the rise; a top followed by a higher one is passed over.
    [InlineData(new[] { 0f, 4f, 4f, 1f, 6f, 6f, 0f, 1f, 0f }, new[] { 6f, -1f }, new[] { 4, -1 })]
    // Only one top of tops: the second entries keep what they held (-1); a top still pending at the end is not recorded.
    [InlineData(new[] { 0f, 2f, 0f, 1f, 0f, 3f }, new[] { 2f, -1f }, new[] { 1, -1 })]
    // Rising tops: each is higher than the one before, so none is recorded until one is not.
    [InlineData(new[] { 0f, 1f, 0f, 2f, 0f, 3f, 0f }, new[] { -1f, -1f }, new[] { -1, -1 })]
    public void Tops_of_tops_are_found_in_ascending_order_and_unreached_entries_keep_their_values(float[] data, float[] values, int[] positions)
    {
        float[] peakValue = [-1f, -1f];
        int[] peakPosition = [-1, -1];
        FindLocalLargestPeaks(data, peakValue, peakPosition);
        Assert.Equal(values, peakValue);
        Assert.Equal(positions, peakPosition);
    }

    [Fact]
    public void The_cosine_transform_answers_unscaled_magnitudes_and_the_hamming_window_its_weights()
    {
        float[] dct = DiscreteCosineTransform([1f, 1f, 1f, 1f]);
        Assert.Equal(4f, dct[0], 5);
        for (int i = 1; i < 4; i++) Assert.Equal(0f, dct[i], 5);
        float[] alt = DiscreteCosineTransform([1f, -1f]);
        Assert.Equal(0f, alt[0], 5);
        Assert.Equal(2f * MathF.Cos(MathF.PI / 4), alt[1], 5); // |cos(π/4) − cos(3π/4)|, never negative

        float[] hamming = GenerateWindow(5, EWindowType.Hamming);
        Assert.Equal(0.07672f, hamming[0], 4);
        Assert.Equal(0.53836f, hamming[1], 4);
        Assert.Equal(1f, hamming[2], 4);
        Assert.Equal(0.07672f, hamming[4], 4);
        Assert.All(GenerateWindow(5, EWindowType.BlackmanHarris), w => Assert.Equal(0f, w));
    }
}
