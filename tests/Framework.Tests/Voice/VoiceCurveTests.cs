/*
 * Follows a voice from WAV bytes to the mouth curve that the 2D controller plays. Wav makes the
 * bytes from a sample function; the first test passes them through AudioClip.Decode to
 * VoiceCurve.Values and compares the numbers. The others write a game folder with a build
 * description and run the whole ContentBuild, either loading the finished bundle back or expecting
 * a BuildException. The files have to be on disk before the build starts, because the description
 * refers to them by path.
 */
using ContentBuilder;
using Engine;
using Framework.Tests.Core;
using SoundEngine.Formats;

namespace Framework.Tests.Voice;

/// <summary>The content builder's mouth curve of a voice: the 2D mouth controller's <see cref="AudioVoiceData"/>.</summary>
public sealed class VoiceCurveTests : CoreTest
{
    /// <summary>
    /// Samples are interleaved, so frame f of channel c sits at f * channels + c; the function is
    /// asked once for each such pair.
    /// </summary>
    private static byte[] Wav(int rate, int channels, int frames, Func<int, int, float> sample)
    {
        var pcm = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++) pcm[f * channels + c] = sample(f, c);
        return WavWriter.Write(pcm, channels, rate);
    }

    /// <summary>
    /// A window ends at the whole part of n * rate / 30. At 8 kHz that is 266, 533 and 800, which
    /// leaves 10 of the 810 frames for the last one: 10 * 0.25 = 2.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Curves => new()
    {
        // 1,600 frames of 0.5 in each 1/30 s at 48 kHz: 400 per value.
        { "mono 48 kHz", Wav(48000, 1, 4800, (_, _) => 0.5f), [400f, 400f, 400f] },
        // both channels carry the same voice: mixed to one, the curve is the mono one
        { "stereo copy", Wav(48000, 2, 4800, (_, _) => 0.5f), [400f, 400f, 400f] },
        // opposite channels cancel in the mix
        { "stereo opposite", Wav(48000, 2, 1600, (_, c) => c == 0 ? 0.5f : -0.5f), [0f] },
        // 8 kHz: windows of 266, 267 and 267 frames; the fourth, partial window counts too
        { "8 kHz, last window short", Wav(8000, 1, 810, (_, _) => 0.5f), [66.5f, 66.75f, 66.75f, 2.5f] },
        // silence gives zeros, not nothing
        { "silence", Wav(22050, 1, 1470, (_, _) => 0f), [0f, 0f] },
        { "no samples", Wav(22050, 1, 0, (_, _) => 0f), [] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_voice_gives_one_value_per_thirtieth_of_a_second_the_sum_of_its_squared_samples(string name, byte[] wav, float[] values)
    {
        float[] curve = VoiceCurve.Values(AudioClip.Decode(wav, name));
        // The length comes first, so a missing or surplus window is reported as such and the loop
        // cannot run past the curve.
        Assert.Equal(values.Length, curve.Length);
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], curve[i], 2);
    }

    [Fact]
    public void The_built_curve_loads_as_voice_data_with_the_gain_of_the_build_description()
    {
        string root = Path.Combine(DataFolder, "game");
        Directory.CreateDirectory(Path.Combine(root, "voices"));
        // The first 1,600 frames fill one window with 0.5 and the other 1,600 are silent, which
        // makes the expected curve 400 and 0.
        File.WriteAllBytes(Path.Combine(root, "voices", "line.wav"), Wav(48000, 1, 3200, (f, _) => f < 1600 ? 0.5f : 0f));
        // The same WAV is listed twice, once plainly as a sound and once as the source of a curve
        // with its own path, type and gain. Both must come out of the one bundle.
        File.WriteAllText(Path.Combine(root, BuildDescription.FileName), """
            { "bundles": [ { "name": "assets/voices", "assets": [ "voices/line.wav",
                { "source": "voices/line.wav", "path": "assets/voices/line.voice", "type": "AudioVoiceData", "gain": 40 } ] } ] }
            """);
        var build = new ContentBuild(BuildDescription.Load(root));
        build.Build();
        // Has to precede the load, which must find the AudioVoiceData type to create the asset.
        TypeRegistry.RegisterAssembly(typeof(AudioVoiceData).Assembly); // as the player does
        AssetBundle bundle = AssetBundle.LoadFromMemory(build.Bundles["assets/voices"])!;
        try
        {
            AudioVoiceData voice = bundle.LoadAsset<AudioVoiceData>("assets/voices/line.voice")!;
            Assert.Equal(40f, voice.gain);
            Assert.Equal([400f, 0f], voice.totalSamples);
            Assert.Equal(3200, bundle.LoadAsset<AudioClip>("assets/voices/line.wav")!.samples); // the sound itself stays beside it
        }
        finally
        {
            // Unloads the loaded assets along with the bundle, so it waits until the checks have
            // read them, and runs even when one fails.
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("voices/line.txt", "hello", "made from a WAV file")]
    [InlineData("voices/line.wav", "RIFF....WAVEjunk", "not a readable WAV file")]
    public void A_curve_of_something_other_than_a_readable_wav_is_refused_naming_the_file(string source, string content, string message)
    {
        string root = Path.Combine(DataFolder, "game");
        Directory.CreateDirectory(Path.Combine(root, "voices"));
        File.WriteAllText(Path.Combine(root, source), content);
        // In this raw string only doubled braces insert a value; single ones are the JSON's own.
        File.WriteAllText(Path.Combine(root, BuildDescription.FileName),
            $$"""{ "bundles": [ { "name": "v", "assets": [ { "source": "{{source}}", "path": "v/line.voice", "type": "AudioVoiceData" } ] } ] }""");
        // Loading the description and building are both inside the lambda, so a refusal at either
        // stage counts.
        var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(root)).Build());
        Assert.Contains(message, ex.Message);
        Assert.Contains(Path.GetFileName(source), ex.Message);
    }
}
