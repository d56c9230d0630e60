using Engine.Audio;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>An engine test with a clean mixer whose every rendered frame is recorded in <see cref="Output"/>.</summary>
public abstract class AudioTest : EngineTest
{
    /// <summary>One frame at 60 fps: 800 output frames at 48 kHz.</summary>
    protected const float Frame = 1f / 60f;

    protected readonly RecordingSink Output = new();

    protected AudioTest() => AudioMixer.AddSink(Output);

    /// <summary>A mono or stereo clip whose frame i holds <paramref name="value"/>(i, channel).</summary>
    protected static AudioClip MakeClip(int frames, Func<int, int, float> value, int channels = 1, int rate = AudioMixer.SampleRate, string name = "clip")
    {
        var clip = AudioClip.Create(name, frames, channels, rate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = value(i, c);
        clip.SetData(data, 0);
        return clip;
    }

    protected static AudioListener AddListener() => new GameObject("ears").AddComponent<AudioListener>();

    protected static AudioSource AddSource(AudioClip clip, string name = "source")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    protected sealed class RecordingSink : IAudioSink
    {
        public readonly List<float> Samples = new();

        public void Write(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo);

        public float Left(int frame) => Samples[2 * frame];

        public float Right(int frame) => Samples[2 * frame + 1];
    }
}
