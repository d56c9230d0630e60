/*
 * Tests the music and effects player by what comes out of the mixer as well as by its own lists
 * and flags. Clips hold one constant sample value, so a frame's mean is the sum of each audible
 * source's value times its volume, and expected levels can be worked out by hand. The sink is
 * added before a test creates the player through Start, and each stepped frame then leaves a mean
 * to inspect. Fades take 2 s each way, or 60 frames, which explains most of the step counts.
 */
using Engine;
using Engine.Audio;
using Framework.Tests.Core;
using Music = Tovrell.AudioManager;

namespace Framework.Tests.Voice;

/// <summary>The music and effects player on the engine's own sources, heard through a sink that keeps each frame's mean left sample.</summary>
public sealed class MusicPlayerTests : CoreTest
{
    private const float Frame = 1f / 30f;
    private readonly MeanSink _mix = new();

    public MusicPlayerTests() => AudioMixer.AddSink(_mix);

    /// <summary>
    /// Makes a mono clip of one repeated value; a fractional frame count is cut off.
    /// </summary>
    private static AudioClip Steady(string name, float value, float seconds)
    {
        int frames = (int)(seconds * AudioMixer.SampleRate);
        var clip = AudioClip.Create(name, frames, 1, AudioMixer.SampleRate);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Creates a new player and steps one frame before handing it out. Saved preferences must
    /// therefore be written before this call.
    /// </summary>
    private static Music Start()
    {
        Music.Initialize();
        EngineLoop.Step(Frame);
        return Music.Instance!;
    }

    [Fact]
    public void A_switch_fades_the_old_track_to_silence_then_brings_the_new_one_up_to_its_level()
    {
        Music player = Start();
        player.PlayBGM(Steady("A", 0.5f, 10), true);
        Step(5, Frame);
        Assert.Equal(0.5f, _mix.Last, 3);

        // B is negative while A is positive, so the sign of the mix tells which track is heard.
        player.PlayBGM(Steady("B", -0.8f, 10), true);
        int switchedAt = _mix.Means.Count;
        Step(122, Frame);
        List<float> after = _mix.Means.Skip(switchedAt).ToList();
        // The index is −1 if the mix never falls silent, which the range check below then rejects.
        int silent = after.FindIndex(m => MathF.Abs(m) < 1e-3f);
        // Track A only falls (never below zero, so B is not yet heard) and is silent within 2 s.
        Assert.InRange(silent, 0, 61);
        Assert.All(after.Take(silent), m => Assert.InRange(m, 0f, 0.5001f));
        for (int i = 1; i < silent; i++) Assert.True(after[i] <= after[i - 1] + 1e-6f);
        // Track B rises to its level within the next 2 s.
        List<float> rise = after.Skip(silent).ToList();
        Assert.All(rise, m => Assert.InRange(m, -0.8001f, 1e-3f));
        Assert.InRange(rise.FindIndex(m => m <= -0.799f), 1, 61);
        Assert.Equal(-0.8f, _mix.Last, 3);
    }

    [Fact]
    public void The_last_of_two_overlapping_switches_decides_the_track_and_the_same_clip_restarts()
    {
        Music player = Start();
        AudioClip a = Steady("A", 0.5f, 10), b = Steady("B", 0.25f, 10), c = Steady("C", 0.125f, 10);
        player.PlayBGM(a, true);
        Step(30, Frame);
        player.PlayBGM(b, true);
        Step(30, Frame);
        // One second into the fade toward B, C is requested; 200 frames leave ample time for the
        // fades to finish.
        player.PlayBGM(c, true);
        Step(200, Frame);
        Assert.Same(c, player._BGMSource!.clip);

        player.PlayBGM(c, true);
        // Had the repeated request been ignored, the position would be seconds into the clip by
        // now.
        Step(61, Frame);
        Assert.True(player._BGMSource.time < 0.1f, "the same clip starts over after its fade");
    }

    [Fact]
    public void A_track_that_does_not_loop_reports_its_end_once_and_a_pause_counts_as_the_end()
    {
        Music player = Start();
        int ends = 0;
        player.onBGMComplete = () => ends++;
        player.PlayBGM(Steady("Short", 0.5f, 0.2f), false);
        // The clip lasts 6 frames; the rest of the 30 would reveal a repeated report.
        Step(30, Frame);
        Assert.Equal(1, ends);
        // The flag reads true after the end, although the track was started without looping.
        Assert.True(player._BGMIsLoop);

        player.PlayBGM(Steady("Long", 0.5f, 5f), false);
        // Just over the 2 s fade, so the 5 s track has begun but is far from its end.
        Step(62, Frame);
        Assert.Equal(1, ends);
        player.PauseBGM();
        Step(1, Frame);
        Assert.Equal(2, ends);
        player.ResumeBGM();
        Step(1, Frame);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Five_effect_sources_take_effects_in_turn_drop_a_sixth_and_come_back_when_done()
    {
        Music player = Start();
        AudioClip beep = Steady("Beep", 0.1f, 0.1f), hum = Steady("Hum", 0.1f, 0.1f);
        player.PlayEffect(hum, true);
        // The hum holds one of the five sources, so four beeps fit and the fifth finds none free.
        for (int i = 0; i < 5; i++) player.PlayEffect(beep, false);
        Assert.Equal(5, player._effectSourcesInused.Count);
        Assert.Empty(player._effectSourcesUnused);

        Step(1, Frame);
        Assert.Equal(0.5f, _mix.Last, 3); // the hum and four beeps; the fifth beep was dropped

        // A third of a second outlasts the 0.1 s beeps, whose sources are then disabled and
        // returned.
        Step(10, Frame);
        Assert.Single(player._effectSourcesInused); // the looping hum stays busy
        Assert.Equal(4, player._effectSourcesUnused.Count);
        Assert.All(player._effectSourcesUnused, s => Assert.False(s.enabled));

        // No beep is playing any more, so stopping that clip must leave the hum alone.
        player.StopEffectItem(beep);
        Assert.True(player._effectSourcesInused[0].isPlaying);
        player.StopEffectItem(hum);
        Step(1, Frame);
        Assert.Empty(player._effectSourcesInused);
        Assert.Equal(5, player._effectSourcesUnused.Count);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, and NaN falls back to full volume. At 0.4 the effect of
    /// 0.5 is heard at 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Saved_volumes_are_read_at_wake_kept_within_range_and_effects_play_at_theirs(float stored, float used)
    {
        PlayerPrefs.SetFloat("BGMVolumes", stored);
        PlayerPrefs.SetFloat("EffectVolumes", stored);
        Music player = Start();
        Assert.Equal(used, player._bgmVolume);
        Assert.Equal(used, player._effectVolume);

        player.PlayEffect(Steady("Beep", 0.5f, 1f), false);
        Step(1, Frame);
        Assert.Equal(0.5f * used, _mix.Last, 3);
    }

    [Fact]
    public void Saved_mute_switches_mute_music_and_free_effect_sources_and_a_late_mute_skips_ended_ones()
    {
        PlayerPrefs.SetInt("BGMMute", 1);
        PlayerPrefs.SetInt("EffectMute", 1);
        Music player = Start();
        Assert.True(player._BGMSource!.mute);
        Assert.All(player._effectSourcesUnused, s => Assert.True(s.mute));
        player.PlayBGM(Steady("A", 0.5f, 5), true);
        player.PlayEffect(Steady("Beep", 0.5f, 5), false);
        Step(2, Frame);
        Assert.Equal(0f, _mix.Last);

        player.SetBGMMute(false);
        player.SetEffectMute(false);
        Step(1, Frame);
        // Music and effect each add 0.5; both kept running while muted, so they are heard at once.
        Assert.Equal(1f, _mix.Last, 3);

        // A busy source that has just ended is not muted; the next effect on it plays unmuted.
        player.PlayEffect(Steady("Tick", 0.25f, 0.01f), false);
        // No frame is stepped after the stop, so the ended source is still in the busy list when
        // the mute arrives.
        player._effectSourcesInused[^1].Stop();
        player.SetEffectMute(true);
        Assert.False(player._effectSourcesInused[^1].mute);
    }

    [Fact]
    public void Deinitialize_during_a_fade_stops_it_and_destroys_only_the_last_object()
    {
        Music.Initialize();
        Music first = Music.Instance!;
        // The second initialization makes another object and takes over Instance; Deinitialize
        // then destroys that one, and the first stays alive.
        Music player = Start();
        Assert.NotSame(first, player);
        player.PlayBGM(Steady("A", 0.5f, 10), true);
        Step(2, Frame);
        player.PlayBGM(Steady("B", 0.25f, 10), true);
        Step(10, Frame);

        Music.Deinitialize();
        // The fade had about 50 frames left, so a tween that outlived its player would run on into
        // the destroyed source during these 80.
        Step(80, Frame);
        // The engine's conversion to bool is false for a destroyed object, even though the
        // reference is not null.
        Assert.False(player);
        Assert.True(first);
        Assert.Equal(0, Tweens.runningCount);
        Assert.Empty(Console.OfType(LogType.Exception));
        Assert.Equal(0f, _mix.Last);
    }

    [Fact]
    public void The_object_survives_scene_loads_and_carries_a_listener_that_starts_on()
    {
        Music player = Start();
        Assert.Equal("AudioManager", player.gameObject.name);
        Assert.True(player.GetAudioListener()!.enabled);
        player.DisableAudioListner();
        Assert.False(player.GetAudioListener()!.enabled);
        player.EnableAudioListener();
        Engine.SceneManagement.SceneManager.SetBuildScenes([new Engine.SceneManagement.SceneEntry("Other", _ => { })]);
        Engine.SceneManagement.SceneManager.LoadScene(0);
        // Stepping frames lets the scene change take place before the player is checked.
        Step(2, Frame);
        Assert.True(player);
    }

    private sealed class MeanSink : IAudioSink
    {
        public readonly List<float> Means = new();

        public float Last => Means.Count == 0 ? 0f : Means[^1];

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            double sum = 0;
            // Samples alternate left and right, so a stride of 2 reads only the left channel.
            for (int i = 0; i < interleavedStereo.Length; i += 2) sum += interleavedStereo[i];
            // There are half as many left samples as values. An empty buffer records 0 instead of
            // dividing by zero, so each write still adds one entry.
            Means.Add(interleavedStereo.Length == 0 ? 0f : (float)(sum / (interleavedStereo.Length / 2)));
        }
    }
}
