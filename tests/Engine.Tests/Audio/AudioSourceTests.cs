/*
 * Checks playback through the whole engine loop: a test sets up sources and usually a listener,
 * steps the engine, then compares the source's state and the samples recorded by the base class's
 * sink. At the usual step of 1/60 s a step renders 800 frames, so positions and output indices can
 * be worked out by hand. Output indices keep counting over the whole test, so the second step
 * starts at frame 800. Probe and producer classes at the end observe the loop from inside a frame.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : AudioTest
{
    // A 2000-frame ramp at the output rate: each frame of the mix names the clip frame it came from.
    private static AudioClip Ramp() => MakeClip(2000, (i, _) => i / 10000f);


    [Fact]
    public void PlayPauseUnPauseStopLoopAndEndFollowTheTableFrameByFrame()
    {
        // Later rows depend on the state left by earlier ones, so a row cannot be moved or
        // inserted without recomputing the places below it.
        AddListener();
        AudioSource source = AddSource(Ramp());
        // Action before the frame, then isPlaying and timeSamples after it; a frame renders 800 clip frames.
        (string Action, bool Playing, int Place)[] table =
        [
            ("Play", true, 800),
            ("", true, 1600),
            ("", false, 0),          // the last 400 frames render in this frame, so it ends here
            ("Play", true, 800),
            ("Pause", false, 800),
            ("", false, 800),
            ("UnPause", true, 1600),
            ("Stop", false, 0),
            ("UnPause", false, 0),   // a stopped source has nothing to resume
            ("Play", true, 800),
            ("Play", true, 800),     // playing again starts from 0
            ("loop", true, 1600),
            ("", true, 400),         // wraps round: 2400 − 2000
            ("", true, 1200),
            ("Pause", false, 1200),
            ("Play", true, 800),     // a paused source plays from the start
            ("disable", false, 0),
            ("enable", false, 0),
            ("Play", true, 800),
            ("deactivate", false, 0),
            ("activate", false, 0),
            ("Play", true, 800),
            ("clip", false, 0),      // a new clip stops the old one
        ];
        for (int row = 0; row < table.Length; row++)
        {
            var (action, playing, place) = table[row];
            switch (action)
            {
                case "Play": source.Play(); break;
                case "Pause": source.Pause(); break;
                case "UnPause": source.UnPause(); break;
                case "Stop": source.Stop(); break;
                case "loop": source.loop = true; break;
                case "disable": source.enabled = false; break;
                case "enable": source.enabled = true; break;
                case "deactivate": source.gameObject.SetActive(false); break;
                case "activate": source.gameObject.SetActive(true); break;
                // Assigns a new clip object of the same length, so the stop comes from the
                // assignment itself and not from a shorter clip.
                case "clip": source.clip = Ramp(); break;
            }
            // The action takes effect before this step renders, so "Play" shows 800 and not 0.
            Step(1, Frame);
            // Comparing both values as one pair, with the row in the message, points at the
            // failing step of the long table.
            Assert.True((playing, place) == (source.isPlaying, source.timeSamples),
                $"row {row} '{action}': expected ({playing}, {place}), got ({source.isPlaying}, {source.timeSamples})");
        }
    }

    [Fact]
    public void TheMixCarriesTheClipSampleForSampleAndEndsWithSilence()
    {
        AddListener();
        AudioSource source = AddSource(Ramp());
        source.Play();
        Step(3, Frame);

        // Two floats per frame; the sink is written to even after the clip has ended.
        Assert.Equal(2400 * 2, Output.Samples.Count);
        // Frames 799 and 800 straddle the border between two steps, where a gap or a repeated
        // frame would show; 1999 is the last of the clip. A mono clip reaches both sides at full
        // level, so exact equality holds.
        foreach (int frame in new[] { 0, 1, 799, 800, 1999 })
            Assert.Equal((frame / 10000f, frame / 10000f), (Output.Left(frame), Output.Right(frame)));
        // Frame 2000 is the first after the clip and 2399 the last of the third step.
        Assert.Equal((0f, 0f), (Output.Left(2000), Output.Right(2399)));
    }

    [Fact]
    public void IsPlayingStaysTrueForScriptsOfTheFrameInWhichTheClipEnds()
    {
        AddListener();
        AudioSource source = AddSource(MakeClip(1000, (_, _) => 0.5f));
        source.Play();
        var seen = new List<bool>();
        // The probe writes into this list, one entry per Update, so three steps leave three
        // entries.
        source.gameObject.AddComponent<PlayingProbe>().Seen = seen;
        Step(3, Frame);

        // Frame 1 renders 800, frame 2 the last 200: scripts of frame 2 still see it playing, frame 3 not.
        Assert.Equal([true, true, false], seen);
    }

    [Fact]
    public void TwoSourcesSumWithTheirVolumesAndAStereoClipKeepsItsSides()
    {
        AddListener();
        AudioSource a = AddSource(MakeClip(4000, (_, _) => 0.25f), "a");
        AudioSource b = AddSource(MakeClip(4000, (_, c) => c == 0 ? 0.5f : -0.5f, channels: 2), "b");
        b.volume = 0.5f;
        a.Play();
        b.Play();
        Step(2, Frame);

        // Left is 0.25 + 0.5 × 0.5 = 0.5 and right is 0.25 − 0.5 × 0.5 = 0. The stride of 97
        // spreads the checks over both steps without reading each frame.
        for (int frame = 0; frame < 1600; frame += 97)
        {
            Assert.Equal(0.5f, Output.Left(frame), 6);
            Assert.Equal(0f, Output.Right(frame), 6);
        }
    }

    [Fact]
    public void WithoutAnEnabledListenerTheOutputIsSilentTheSourcesAdvanceAndOneWarningIsLogged()
    {
        AudioSource source = AddSource(MakeClip(48000, (_, _) => 0.5f));
        source.loop = true;
        source.Play();
        Step(10, Frame);

        Assert.All(Output.Samples, s => Assert.Equal(0f, s));
        // Ten steps of 800 frames: the position moves on although nothing is heard.
        Assert.Equal(8000, source.timeSamples);
        // Ten silent frames give one warning, not ten.
        Assert.Single(Console.Entries, e => e.Message.Contains("no AudioListener"));

        AudioListener ears = AddListener();
        Step(1, Frame);
        // Output frame 8000 is the first rendered with a listener present.
        Assert.Equal(0.5f, Output.Left(8000));

        ears.enabled = false;
        Step(1, Frame);
        Assert.Equal(0f, Output.Left(8800));
        // Having had a listener in between arms the warning again, so the second silent stretch
        // logs its own.
        Assert.Equal(2, Console.Entries.Count(e => e.Message.Contains("no AudioListener")));
    }

    [Fact]
    public void MuteAndZeroVolumeSilenceTheSourceWhileItAdvances()
    {
        AddListener();
        AudioSource source = AddSource(MakeClip(48000, (_, _) => 0.5f));
        // The first step tests mute at full volume, the second zero volume without mute, so
        // neither hides a failure of the other.
        source.mute = true;
        source.Play();
        Step(1, Frame);
        source.mute = false;
        source.volume = 0f;
        Step(1, Frame);

        Assert.All(Output.Samples, s => Assert.Equal(0f, s));
        Assert.Equal(1600, source.timeSamples);
    }

    [Fact]
    public void ClipRateAndPitchSetTheStepThroughTheClipWithLinearInterpolation()
    {
        AddListener();
        // A 24 kHz clip advances half a clip frame per output frame; odd output frames fall between samples.
        AudioSource slow = AddSource(MakeClip(4800, (i, _) => i / 10000f, rate: 24_000));
        slow.Play();
        Step(1, Frame);
        // 800 output frames × 24,000 / 48,000 = 400 clip frames.
        Assert.Equal(400, slow.timeSamples);
        // Output frame 1 sits at clip position 0.5, between 0 and 0.0001. Six decimals are needed
        // to tell 0.00005 from either neighbour.
        Assert.Equal(0.00005f, Output.Left(1), 6);
        Assert.Equal(0.0001f, Output.Left(2), 6);
        slow.Stop();

        AudioSource fast = AddSource(MakeClip(48000, (_, _) => 0f), "fast");
        fast.pitch = 2f;
        fast.Play();
        Step(1, Frame);
        // Pitch 2 on a clip at the output rate steps two clip frames per output frame: 800 × 2.
        Assert.Equal(1600, fast.timeSamples);
    }

    [Fact]
    public void FramesFollowTheUnscaledClockWithTheFractionCarried()
    {
        // A scaled clock would give 12,000 frames for the first 50 steps instead of 48,000.
        Time.timeScale = 0.25f;
        Step(50, 0.02f);
        Assert.Equal(48000, AudioMixer.FramesRendered);

        // 1/44.1 s is 1088.435 frames: 44.1 of them make exactly 48,000 after 441 frames at 0.1 of that.
        for (int i = 0; i < 441; i++) EngineLoop.Step(1f / 441f);
        Assert.Equal(96000, AudioMixer.FramesRendered);
        // One such step is 48,000 / 441 ≈ 108.84 frames, so it renders 108 or 109 whole ones.
        // Dropping the remainder each time would total 108 × 441 = 47,628.
        Assert.Contains(AudioMixer.LastFrameCount, new[] { 108, 109 });
    }

    [Fact]
    public void ADestroyedClipStopsItsSource()
    {
        AddListener();
        AudioClip clip = MakeClip(48000, (_, _) => 0.5f);
        AudioSource source = AddSource(clip);
        source.Play();
        Step(1, Frame);
        Object.DestroyImmediate(clip, allowDestroyingAssets: true);
        Step(1, Frame);

        Assert.False(source.isPlaying);
        Assert.Null(source.clip);
        // Frame 800 is the first rendered after the clip was destroyed, so no leftover audio may
        // follow.
        Assert.Equal(0f, Output.Left(800));
    }

    [Fact]
    public void ACopyOfAPlayingSourceKeepsItsSettingsButStartsStopped()
    {
        AddListener();
        AudioSource source = AddSource(Ramp());
        source.volume = 0.5f;
        source.loop = true;
        source.Play();
        Step(1, Frame);

        AudioSource copy = Object.Instantiate(source.gameObject).GetComponent<AudioSource>()!;
        // Settings are copied, but the playing state and the position of 800 are not.
        Assert.Equal((0.5f, true, false, 0), (copy.volume, copy.loop, copy.isPlaying, copy.timeSamples));
        // The clip is shared by reference, not cloned with the object.
        Assert.Same(source.clip, copy.clip);
        copy.Play();
        Step(1, Frame);
        // The two positions advance separately: the source goes on from 800, the copy begins at 0.
        Assert.Equal((1600, 800), (source.timeSamples, copy.timeSamples));
    }

    [Fact]
    public void BadValuesAreRefusedOrKeptInRange()
    {
        AudioSource source = AddSource(MakeClip(1000, (_, _) => 0f));
        // NaN has no nearest valid value and throws, while finite values out of range are clamped
        // below. Assert.Throws wants this exact exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => source.volume = float.NaN);
        Assert.Throws<ArgumentException>(() => source.pitch = float.NaN);
        Assert.Throws<ArgumentException>(() => source.time = float.NaN);
        source.volume = 2f;
        source.pitch = 10f;
        Assert.Equal((1f, 3f), (source.volume, source.pitch));
        source.volume = -1f;
        source.pitch = 0f;
        // The lower limit of pitch is 0.01, not 0, so a playing source keeps moving forward.
        Assert.Equal((0f, 0.01f), (source.volume, source.pitch));

        source.timeSamples = 5000;
        // Seeks stop at the last frame, 999 of 1000, not at the length; this works on a source
        // that is not playing.
        Assert.Equal(999, source.timeSamples);
        source.timeSamples = -3;
        Assert.Equal(0, source.timeSamples);
        source.time = 0.01f;
        // 0.01 s × 48,000 = frame 480.
        Assert.Equal((480, 0.01f), (source.timeSamples, source.time));
        source.time = 100f;
        Assert.Equal(999, source.timeSamples);
    }

    [Fact]
    public void ASeekMovesWherePlaybackContinues()
    {
        AddListener();
        AudioSource source = AddSource(Ramp());
        source.Play();
        source.timeSamples = 1500;
        Step(1, Frame);

        // Frame 1500 of the ramp holds 1500 / 10000 = 0.15.
        Assert.Equal(0.15f, Output.Left(0), 6);
        Assert.False(source.isPlaying); // 1500 + 800 passes the end of the 2000-frame clip
    }

    [Fact]
    public void ADisabledSourceDoesNotStartAndSaysWhy()
    {
        AudioSource source = AddSource(Ramp());
        source.enabled = false;
        source.Play();

        // Play on a disabled source does not throw; it leaves the source stopped and logs a
        // message.
        Assert.False(source.isPlaying);
        Assert.Contains(Console.Entries, e => e.Message.Contains("cannot play while"));
    }

    [Fact]
    public void AProducerMixesIntoTheSameFramesAfterTheSources()
    {
        AddListener();
        AddSource(MakeClip(4000, (_, _) => 0.25f)).Play();
        var producer = new ConstantProducer();
        AudioMixer.AddProducer(producer);
        Step(1, Frame);
        AudioMixer.RemoveProducer(producer);
        Step(1, Frame);

        // One call for 800 frames: the step after removal does not reach the producer.
        Assert.Equal([800], producer.Calls);
        // 0.25 from the source plus 0.1 from the producer; the next step falls back to 0.25.
        Assert.Equal(0.35f, Output.Left(0), 6);
        Assert.Equal(0.25f, Output.Left(800), 6);
    }

    private sealed class ConstantProducer : IAudioProducer
    {
        public readonly List<int> Calls = new();

        public void MixInto(Span<float> interleavedStereo)
        {
            Calls.Add(interleavedStereo.Length / 2);
            // Adds to the buffer, because assigning would wipe out the sources already mixed into
            // it.
            for (int i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] += 0.1f;
        }
    }
}

/// <summary>
/// Records what a script sees in its own Update, which a check after the step cannot show. It needs
/// an AudioSource on the same object.
/// </summary>
public sealed class PlayingProbe : MonoBehaviour
{
    public List<bool> Seen = new();

    private void Update() => Seen.Add(GetComponent<AudioSource>()!.isPlaying);
}
