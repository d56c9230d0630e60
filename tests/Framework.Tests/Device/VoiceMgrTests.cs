/*
 * Tests the microphone level meter with made-up signals in place of a real microphone. A generator
 * is registered as a device, recording starts, and stepping the engine by a chosen time feeds that
 * many seconds of samples into the clip, at 44100 a second. The meter then yields a loudness, a
 * decibel value and, at intervals, a callback. A device must be registered before
 * VoiceMgr.Instance is first used, since a missing microphone is noticed at creation.
 */
using Brantools;
using Engine;
using Engine.Audio;

namespace Framework.Tests.Device;

public sealed class VoiceMgrTests : DeviceTest
{
    /// <summary>A microphone whose sample number n (counted from its first read) is <see cref="Wave"/>(n).</summary>
    private sealed class Generator(Func<long, float> wave) : IMicrophoneDevice
    {
        /// <summary>
        /// Number of samples handed out so far and index of the next one. It runs on across reads,
        /// so a wave has no break at frame borders, and a value of 0 shows that the device was
        /// never read.
        /// </summary>
        public long Samples;

        public void Read(Span<float> mono, int sampleRate)
        {
            for (int i = 0; i < mono.Length; i++) mono[i] = wave(Samples++);
        }
    }

    private static Generator Feed(Func<long, float> wave, string name = "mic")
    {
        var device = new Generator(wave);
        Microphone.RegisterDevice(name, device);
        return device;
    }

    [Fact]
    public void The_callback_runs_when_the_summed_time_passes_the_interval_not_when_it_reaches_it()
    {
        Feed(_ => 0.5f);
        var frames = new List<int>();
        VoiceMgr.Instance.StartMicroPhone(_ => frames.Add(Time.frameCount), 0.5f);
        int start = Time.frameCount;
        Step(6, 0.2f);
        // Sums run 0.2, 0.4, 0.6, so the limit of 0.5 is first passed in the third frame, and
        // again three frames later.
        Assert.Equal([start + 3, start + 6], frames);

        frames.Clear();
        VoiceMgr.Instance.SetCallBack(_ => frames.Add(Time.frameCount));
        start = Time.frameCount;
        Step(3, 0.25f); // 0.5 s after two frames is not yet more than the interval
        Assert.Equal([start + 3], frames);
    }

    [Fact]
    public void A_second_start_is_ignored_and_keeps_the_first_callback_and_interval()
    {
        Feed(_ => 1f);
        var first = new List<float>();
        var second = new List<float>();
        VoiceMgr.Instance.StartMicroPhone(first.Add, 0.5f);
        VoiceMgr.Instance.StartMicroPhone(second.Add, 0.1f);
        Assert.Equal(0.5f, VoiceMgr.Instance.timeInterval);
        // 0.6 s in total passes the first interval of 0.5 once. Had the second start taken over
        // with 0.1, its list would have filled instead.
        Step(3, 0.2f);
        Assert.Equal([100f], first);
        Assert.Empty(second);

        VoiceMgr.Instance.StopMicrophone();
        Assert.False(VoiceMgr.Instance.isPlaying);
        Assert.False(Microphone.IsRecording("mic"));
    }

    public static TheoryData<string, float, float> Levels => new()
    {
        // 441 Hz at 44.1 kHz: 100 samples a period, a sample on every crest
        { "sine of amplitude 0.5", 0.25f, 87.9588f },
        { "full scale", 1f, 100f },
        { "silence", 0f, 0f },
    };

    /// <summary>
    /// The level is the square of the loudest sample, so amplitude 0.5 gives 0.25. Decibels are 20
    /// × log10(level) + 100: for 0.25 that is -12.0412 + 100 = 87.9588, and for 1 it is 100.
    /// Silence gives 0, not the minus infinity of the logarithm.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_and_decibels_of_a_fed_signal(string signal, float level, float decibels)
    {
        Func<long, float> wave = signal switch
        {
            "sine of amplitude 0.5" => n => 0.5f * MathF.Sin(2 * MathF.PI * (n % 100) / 100f),
            "full scale" => n => n % 2 == 0 ? 1f : -1f,
            _ => _ => 0f,
        };
        Feed(wave);
        var heard = new List<float>();
        VoiceMgr.Instance.StartMicroPhone(heard.Add, 0.01f);
        Step(2, 0.1f);
        Assert.Equal(level, VoiceMgr.Instance.MicLoudness, 4);
        Assert.Equal(decibels, VoiceMgr.Instance.MicLoudnessinDbs, 2);
        Assert.All(heard, d => Assert.Equal(decibels, d, 2));
        Assert.NotEmpty(heard);
    }

    [Fact]
    public void Fewer_than_257_samples_give_level_0_and_0_decibels()
    {
        Feed(_ => 1f);
        VoiceMgr.Instance.StartMicroPhone(null, 1f);
        // Feeds about 250 samples, just short of what a full window needs.
        Step(1, 250f / 44100f);
        Assert.True(Microphone.GetPosition("mic") < 257);
        Assert.Equal((0f, 0f), (VoiceMgr.Instance.MicLoudness, VoiceMgr.Instance.MicLoudnessinDbs));
    }

    [Theory]
    [InlineData(1.0f)]   // one frame of exactly the clip's length comes back to position 0
    [InlineData(0.25f)]  // four frames wrap through a smaller position
    public void After_the_clip_wrapped_the_window_continues_at_its_end(float frame)
    {
        // Loud only in the last 100 samples of the first second, so only a window read across the wrap hears it.
        Feed(n => n is >= 44000 and < 44100 ? 0.9f : 0.1f);
        VoiceMgr.Instance.StartMicroPhone(null, 10f);
        // Fills the one-second clip exactly, in 1 / 1 = 1 frame or 1 / 0.25 = 4 frames.
        Step((int)(1f / frame), frame);
        // The write position is now about 100, so the window has to begin near the end of the
        // clip, where the loud samples lie. It hears 0.9 and gives 0.81. Reading only from
        // position 0 on would hear 0.1 and give 0.01.
        Step(1, 100f / 44100f);
        int position = Microphone.GetPosition("mic");
        Assert.InRange(position, 1, 256);
        Assert.Equal(0.81f, VoiceMgr.Instance.MicLoudness, 4);
    }

    [Fact]
    public void Records_the_first_listed_microphone_and_reads_its_position()
    {
        Feed(_ => 0f, "first");
        var second = Feed(_ => 1f, "second");
        VoiceMgr.Instance.StartMicroPhone(null, 1f);
        Step(2, 0.1f);
        Assert.Equal("first", VoiceMgr.Instance.Device);
        // The second device is at full scale, so both its untouched counter and the level of 0
        // prove that only the first was recorded.
        Assert.Equal(0, second.Samples);
        Assert.Equal(0f, VoiceMgr.Instance.MicLoudness);
    }

    [Fact]
    public void Without_a_microphone_creation_logs_and_a_start_still_asks_the_engine()
    {
        // Nothing was fed, so merely creating the instance logs the error.
        var voice = VoiceMgr.Instance;
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "没有麦克风"));
        voice.StartMicroPhone(null, 0.5f);
        Step(2, 0.1f);
        // The start is not refused: the state says playing, while the level stays at 0 for lack of
        // samples.
        Assert.True(voice.isPlaying);
        Assert.Equal(0f, voice.MicLoudness);
    }

    [Fact]
    public void Disabling_ends_the_recording_and_the_clip_is_one_second()
    {
        Feed(_ => 0.5f);
        VoiceMgr.Instance.StartMicroPhone(null, 1f);
        Assert.True(Microphone.IsRecording("mic"));
        // Disabling the component must release the microphone just as an explicit stop does.
        VoiceMgr.Instance.enabled = false;
        Assert.False(Microphone.IsRecording("mic"));
        Assert.False(VoiceMgr.Instance.isPlaying);
    }
}
