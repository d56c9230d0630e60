using System.Collections.Immutable;
using System.Runtime.Intrinsics;
using Engine;
using Engine.Audio;

namespace Labrin;

/// <summary>
/// Recognises the vowel being spoken from an audio source's current spectrum: smooths it with a Gaussian, takes
/// the first two tops of tops as formants, and maps their mean frequency through the language's floor table.
/// </summary>
/// <remarks>Every buffer is made here once and reused, and the vowels come from the tables: a recognition allocates nothing.</remarks>
public class LipSyncRuntimeRecognizer
{
    public const int FILTER_SIZE = 7;
    public const float FILTER_DEVIATION_SQUARE = 5.0f;
    public const int FORMANT_COUNT = 2;

    // The spectrum lengths the engine supports.
    internal const int MinWindow = 32, MaxWindow = 8192, DefaultWindow = 1024;

    public static readonly ImmutableArray<string> vowelsByFormantJP = ["i", "u", "e", "o", "a"];
    public static readonly ImmutableArray<float> vowelFormantFloorJP = [0f, 250f, 300f, 450f, 600f];
    public static readonly ImmutableArray<string> vowelsByFormantCN = ["u", "v", "a", "e", "i", "o"];
    public static readonly ImmutableArray<float> vowelFormantFloorCN = [350f, 450f, 550f, 650f, 750f, 900f];

    public ERecognizerLanguage recognizingLanguage;
    public int windowSize;
    public float amplitudeThreshold;
    public float[] playingAudioSpectrum;
    public float[] gaussianFilter;
    public float amplitudeSum;
    public float[] smoothedAudioSpectrum;
    public float[] peakValues;
    public int[] peakPositions;
    public float frequencyUnit;
    public float[] formantArray;
    public ImmutableArray<string> currentVowels;
    public ImmutableArray<float> currentVowelFormantCeilValues;

    /// <param name="windowSize">Taken as the closest power of two within the engine's spectrum lengths; 0 or less means 1024.</param>
    public LipSyncRuntimeRecognizer(ERecognizerLanguage recognizingLanguage, int windowSize, float amplitudeThreshold)
    {
        this.recognizingLanguage = recognizingLanguage;
        this.windowSize = WindowFor(windowSize);
        this.amplitudeThreshold = amplitudeThreshold;
        playingAudioSpectrum = new float[this.windowSize];
        smoothedAudioSpectrum = new float[this.windowSize];
        gaussianFilter = MathToolBox.GenerateGaussianFilter(FILTER_SIZE, FILTER_DEVIATION_SQUARE);
        peakValues = new float[FORMANT_COUNT];
        peakPositions = new int[FORMANT_COUNT];
        formantArray = new float[FORMANT_COUNT];
        bool japanese = recognizingLanguage == ERecognizerLanguage.Japanese;
        currentVowels = japanese ? vowelsByFormantJP : vowelsByFormantCN;
        currentVowelFormantCeilValues = japanese ? vowelFormantFloorJP : vowelFormantFloorCN;
    }

    /// <summary>The closest power of two to <paramref name="size"/> within the engine's spectrum lengths; 1024 for 0 or less.</summary>
    public static int WindowFor(int size) =>
        size <= 0 ? DefaultWindow : Math.Clamp(Mathf.ClosestPowerOfTwo(size), MinWindow, MaxWindow);

    /// <summary>The vowel <paramref name="source"/> is sounding now, or none when it is silent, not playing or below the threshold.</summary>
    public string? RecognizeByAudioSource(AudioSource source)
    {
        source.GetSpectrumData(playingAudioSpectrum, 0, FFTWindow.BlackmanHarris);
        if (!source.isPlaying || source.clip is not { } clip) return null;
        float sum = Total(playingAudioSpectrum);
        amplitudeSum = sum;
        if (sum < amplitudeThreshold) return null;

        MathToolBox.Convolute(playingAudioSpectrum, gaussianFilter, MathToolBox.EPaddleType.Repeat, smoothedAudioSpectrum);
        MathToolBox.FindLocalLargestPeaks(smoothedAudioSpectrum, peakValues, peakPositions);
        frequencyUnit = clip.frequency / 2 / windowSize;
        for (int i = 0; i < FORMANT_COUNT; i++) formantArray[i] = peakPositions[i] * frequencyUnit;
        return VowelFor(Average(formantArray));
    }

    /// <summary>The vowel of the highest floor below <paramref name="meanFormant"/>, or none when it exceeds no floor.</summary>
    public string? VowelFor(float meanFormant)
    {
        string? result = null;
        for (int i = 0; i < currentVowelFormantCeilValues.Length; i++)
            if (meanFormant > currentVowelFormantCeilValues[i]) result = currentVowels[i];
        return result;
    }

    // Four running sums side by side, added together in a fixed order: the same total on every machine,
    // with a quarter of the chained additions of a single running sum.
    private static float Total(ReadOnlySpan<float> values)
    {
        Vector128<float> lanes = Vector128<float>.Zero;
        int i = 0;
        for (; i + 4 <= values.Length; i += 4) lanes += Vector128.Create(values.Slice(i, 4));
        float sum = lanes[0] + lanes[1] + (lanes[2] + lanes[3]);
        for (; i < values.Length; i++) sum += values[i];
        return sum;
    }

    /// <summary>The mean of the first two entries.</summary>
    public float Average(float[] arr) => (arr[0] + arr[1]) * 0.5f;
}
