/*
 * Checks the recognizer against synthetic sound whose answer is known beforehand. Tones writes a
 * clip of sines placed on chosen spectrum bins, Vowel picks two strong formants with a faint
 * ripple between them, and Playing puts the clip on a looping source. RecognizeByAudioSource then
 * reads that source, and the tests look at the vowel it returns and at the fields it leaves on the
 * recognizer. VowelFor and the window size are tested without sound, since they depend on numbers
 * alone.
 */
using Engine;
using Engine.Audio;
using Framework.Tests.Core;
using Labrin;

namespace Framework.Tests.Voice;

/// <summary>Vowel recognition from a playing source's spectrum.</summary>
public sealed class RecognizerTests : CoreTest
{
    /// <summary>A looping one-second clip of sines on the given bins of a 1024-bin spectrum at the clip's rate, with their amplitudes.</summary>
    internal static AudioClip Tones(int rate, params (int Bin, float Amplitude)[] tones)
    {
        var clip = AudioClip.Create("tones", rate, 1, rate);
        var data = new float[rate];
        // A bin is rate / 2 / 1024 Hz wide, so the rate cancels out and bin 20 completes 20 cycles
        // in 2,048 samples at whichever rate the clip has. That lets the same Vowel serve 48,000,
        // 44,100 and 16,000 Hz.
        for (int i = 0; i < rate; i++)
            foreach (var (bin, amplitude) in tones) data[i] += amplitude * MathF.Sin(2f * MathF.PI * bin * (rate / 2f / 1024f) * i / rate);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Two formants on bins 20 and 40 with a faint tone between them: the second formant is a top of tops only
    /// when a lower top comes before it, as the ripples between a voice's formants do.
    /// </summary>
    internal static AudioClip Vowel(int rate = 48_000) => Tones(rate, (20, 0.3f), (30, 0.01f), (40, 0.15f));

    internal static AudioSource Playing(AudioClip clip)
    {
        var source = new GameObject("voice").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();
        // The position is moved after Play and stays inside the shortest clip used here, which
        // holds 16,000 samples.
        source.timeSamples = 4096;
        return source;
    }

    /// <summary>
    /// A floor itself still belongs to the vowel below it: 250 gives "i" and 251 gives "u". A mean
    /// on or under the lowest floor, 0 for Japanese and 350 for Chinese, has no vowel.
    /// </summary>
    [Theory]
    [InlineData(ERecognizerLanguage.Japanese, 0f, null)]
    [InlineData(ERecognizerLanguage.Japanese, 0.5f, "i")]
    [InlineData(ERecognizerLanguage.Japanese, 250f, "i")]
    [InlineData(ERecognizerLanguage.Japanese, 251f, "u")]
    [InlineData(ERecognizerLanguage.Japanese, 300.5f, "e")]
    [InlineData(ERecognizerLanguage.Japanese, 451f, "o")]
    [InlineData(ERecognizerLanguage.Japanese, 600f, "o")]
    [InlineData(ERecognizerLanguage.Japanese, 601f, "a")]
    [InlineData(ERecognizerLanguage.Chinese, 350f, null)]
    [InlineData(ERecognizerLanguage.Chinese, 351f, "u")]
    [InlineData(ERecognizerLanguage.Chinese, 451f, "v")]
    [InlineData(ERecognizerLanguage.Chinese, 551f, "a")]
    [InlineData(ERecognizerLanguage.Chinese, 651f, "e")]
    [InlineData(ERecognizerLanguage.Chinese, 900f, "i")]
    [InlineData(ERecognizerLanguage.Chinese, 901f, "o")]
    public void A_mean_formant_gives_the_vowel_of_the_highest_floor_below_it(ERecognizerLanguage language, float mean, string? vowel) =>
        Assert.Equal(vowel, new LipSyncRuntimeRecognizer(language, 1024, 0.15f).VowelFor(mean));

    /// <summary>
    /// 1500 is 476 from 1024 and 548 from 2048, so it goes down, while 1600 goes up. 20 is nearer
    /// to 16 but ends on the lower limit of 32, 10000 stops at 8192, and zero or less falls back to
    /// 1024.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024)]
    [InlineData(1500, 1024)]
    [InlineData(1600, 2048)]
    [InlineData(20, 32)]
    [InlineData(10000, 8192)]
    [InlineData(0, 1024)]
    [InlineData(-5, 1024)]
    public void The_window_is_the_closest_power_of_two_within_the_engines_spectrum_lengths(int asked, int used)
    {
        var recognizer = new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, asked, 0.15f);
        Assert.Equal(used, recognizer.windowSize);
        Assert.Equal(used, recognizer.playingAudioSpectrum.Length);
        Assert.Equal(used, recognizer.smoothedAudioSpectrum.Length);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 44,100 / 2 / 1024 is 21.53 and gives 21, and 16,000
    /// gives 7 from 7.81.
    /// </summary>
    [Theory]
    [InlineData(48_000, 23f)]
    [InlineData(44_100, 21f)]
    [InlineData(16_000, 7f)]
    public void Hertz_per_bin_is_whole_half_the_clip_rate_over_the_window(int rate, float unit)
    {
        var recognizer = new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, 0f);
        recognizer.RecognizeByAudioSource(Playing(Vowel(rate)));
        Assert.Equal(unit, recognizer.frequencyUnit);
    }

    [Fact]
    public void Two_formants_are_found_on_their_bins_and_their_mean_names_the_vowel()
    {
        var recognizer = new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, 0.15f);
        // Bins 20 and 40 at 23 Hz each: 460 and 920 Hz, mean 690: "e".
        Assert.Equal("e", recognizer.RecognizeByAudioSource(Playing(Vowel())));
        Assert.Equal([20, 40], recognizer.peakPositions);
        Assert.Equal([460f, 920f], recognizer.formantArray);
    }

    [Fact]
    public void A_sum_equal_to_the_threshold_goes_on_and_one_below_it_or_a_stopped_source_gives_none()
    {
        AudioSource source = Playing(Vowel());
        // A threshold of 0 lets the probe run through and leave its amplitudeSum, which then
        // serves as the exact limit for two fresh recognizers. The comparison relies on the source
        // giving them the same spectrum, so no frame is stepped in between.
        var probe = new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, 0f);
        probe.RecognizeByAudioSource(source);
        float sum = probe.amplitudeSum;

        Assert.NotNull(new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, sum).RecognizeByAudioSource(source));
        Assert.Null(new LipSyncRuntimeRecognizer(ERecognizerLanguage.Chinese, 1024, sum * 1.001f).RecognizeByAudioSource(source));
        source.Pause();
        Assert.Null(probe.RecognizeByAudioSource(source));
    }
}
