using System.Numerics;

namespace Labrin;

/// <summary>The signal routines of vowel recognition: filters, convolution, tops of tops, a cosine transform and windows.</summary>
public static class MathToolBox
{
    /// <summary>How a read outside an array is answered.</summary>
    public enum EPaddleType
    {
        Zero = 0,
        Repeat = 1,
        Loop = 2,
    }

    public enum EWindowType
    {
        Rectangular = 0,
        Triangle = 1,
        Hamming = 2,
        Hanning = 3,
        BlackMan = 4,
        BlackmanHarris = 5,
    }

    /// <summary>A normalised Gaussian of <paramref name="size"/> taps centred on the middle; empty for a size of 0 or less.</summary>
    public static float[] GenerateGaussianFilter(int size, float deviationSquare)
    {
        if (size <= 0) return [];
        var filter = new float[size];
        float sum = 0f;
        for (int i = 0; i < size; i++)
        {
            float x = i - (size - 1) * 0.5f;
            filter[i] = MathF.Exp(-x * x / (2f * deviationSquare));
            sum += filter[i];
        }
        for (int i = 0; i < size; i++) filter[i] /= sum;
        return filter;
    }

    /// <summary>data[index] inside the array; outside it, what <paramref name="paddleType"/> answers.</summary>
    public static float GetValueFromArray(float[] data, int index, EPaddleType paddleType)
    {
        if (index >= 0 && index < data.Length) return data[index];
        if (data.Length == 0) return 0f;
        switch (paddleType)
        {
            case EPaddleType.Repeat:
                return index < 0 ? data[0] : data[^1];
            case EPaddleType.Loop:
                int n = data.Length;
                int i = index % n;
                return data[i < 0 ? i + n : i];
            default:
                return 0f;
        }
    }

    /// <summary>Convolves <paramref name="data"/> with the reversed <paramref name="filter"/>, centred, into <paramref name="output"/>.</summary>
    /// <exception cref="ArgumentException">The output is shorter than the data.</exception>
    public static void Convolute(float[] data, float[] filter, EPaddleType paddleType, float[] output)
    {
        if (output.Length < data.Length) throw new ArgumentException("The output must be at least as long as the data.", nameof(output));
        int n = data.Length, length = filter.Length, h = length / 2;
        // Outputs whose every tap lies inside the data, [inner, outer), need no paddle.
        int inner = Math.Min(h, n), outer = Math.Max(inner, Math.Min(n, n - length + h + 1));
        for (int i = 0; i < inner; i++) output[i] = PaddedSum(data, filter, paddleType, i);
        ConvoluteInside(data, filter, output, inner, outer);
        for (int i = outer; i < n; i++) output[i] = PaddedSum(data, filter, paddleType, i);
    }

    private static float PaddedSum(float[] data, float[] filter, EPaddleType paddleType, int i)
    {
        int length = filter.Length, h = length / 2;
        float sum = 0f;
        for (int k = 0; k < length; k++) sum += GetValueFromArray(data, i + k - h, paddleType) * filter[length - 1 - k];
        return sum;
    }

    // Several outputs a step, each summing its taps in the same order as PaddedSum, so the results are the same to the bit.
    private static void ConvoluteInside(float[] data, float[] filter, float[] output, int from, int to)
    {
        int length = filter.Length, h = length / 2, lanes = Vector<float>.Count, i = from;
        ReadOnlySpan<float> source = data;
        for (; i + lanes <= to; i += lanes)
        {
            var sum = Vector<float>.Zero;
            for (int k = 0; k < length; k++) sum += new Vector<float>(source.Slice(i + k - h, lanes)) * filter[length - 1 - k];
            sum.CopyTo(output.AsSpan(i, lanes));
        }
        for (; i < to; i++)
        {
            float sum = 0f;
            for (int k = 0; k < length; k++) sum += source[i + k - h] * filter[length - 1 - k];
            output[i] = sum;
        }
    }

    /// <summary>
    /// The local maxima among the local maxima of <paramref name="data"/>, in ascending position, up to the length
    /// of <paramref name="peakValue"/>. A top (the end of a rise) is kept when it was higher than the top before it
    /// (the first is compared with 0) and the next top is not higher; entries not reached keep what they held.
    /// </summary>
    public static void FindLocalLargestPeaks(float[] data, float[] peakValue, int[] peakPosition)
    {
        bool rising = false, pending = false;
        float lastValue = 0f;
        int lastPosition = 0, count = 0;
        for (int i = 0; i < data.Length - 1 && count < peakValue.Length; i++)
        {
            if (data[i] < data[i + 1])
            {
                rising = true;
            }
            else if (rising)
            {
                bool higher = lastValue < data[i];
                if (!higher && pending)
                {
                    peakValue[count] = lastValue;
                    peakPosition[count] = lastPosition;
                    count++;
                }
                pending = higher;
                lastValue = data[i];
                lastPosition = i;
                rising = false;
            }
            else
            {
                rising = false;
            }
        }
    }

    /// <summary>The magnitudes of the unscaled type-II cosine transform of <paramref name="data"/>.</summary>
    public static float[] DiscreteCosineTransform(float[] data)
    {
        int n = data.Length;
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            double sum = 0;
            for (int j = 0; j < n; j++) sum += data[j] * Math.Cos(Math.PI * i * (j + 0.5) / n);
            result[i] = (float)Math.Abs(sum);
        }
        return result;
    }

    /// <summary>A window of <paramref name="size"/> weights; only <see cref="EWindowType.Hamming"/> is filled, the others stay zero.</summary>
    public static float[] GenerateWindow(int size, EWindowType windowType)
    {
        var window = new float[Math.Max(0, size)];
        if (windowType == EWindowType.Hamming)
            for (int i = 0; i < size; i++) window[i] = (float)(0.53836 - 0.46164 * Math.Cos(2 * Math.PI * i / (size - 1)));
        return window;
    }
}
