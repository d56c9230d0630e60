/*
 * Drives the facade through its public calls and checks the outcome in its own counters, in the
 * sound engine's registrations and in the rendered mix. The constructor puts a main package with
 * Amb.bnk into the fixture's files before a test calls StartFacade, because packages load during
 * that start. Frames run only when a test calls EngineLoop.Step, so checks on the mix or on expiry
 * step first. The exact ids expected here count from a fresh start, so fetching one more source
 * before such a check shifts them.
 */
using Engine;
using SoundEngine;
using Tovrell;
using Tovrell.Audio;
using AudioManager = Tovrell.Audio.AudioManager;

namespace Framework.Tests.Audio;

/// <summary>The facade's object ids, its pool of positioned sources, their placement and playing, UI sounds and the hashes.</summary>
public sealed class AudioSourceTests : AudioTest
{
    /// <summary>
    /// Bit 63, the base of the facade's numbering: the listener is Virtual + 1, the global sources
    /// Virtual + 2 to Virtual + 5, and the first fetched source Virtual + 6.
    /// </summary>
    private const ulong Virtual = 1UL << 63;

    public AudioSourceTests() => PutMainPackage(("Amb.bnk", Bank("Amb", "Click")));

    private static AudioSourceObject At(float x) => AudioManager.CreateAudioSourceAt(new Vector3(x, 0, 0), Quaternion.identity);

    [Fact]
    public void Ids_number_the_listener_then_the_global_sources_then_fetched_sources()
    {
        StartFacade();

        for (int t = 0; t < 4; t++) Assert.Equal(Virtual + 2 + (ulong)t, AudioManager.GetGlobalAudioSource((GlobalAudioSourceType)t)!.ID);
        AudioSourceObject first = At(0);
        Assert.Equal(Virtual + 6, first.ID);
        Assert.True(Sound.IsGameObjectRegistered(Virtual + 1));
        Assert.True(Sound.IsGameObjectRegistered(first.ID));
        // AllocGameObjectID draws on the same sequence as fetched sources, so the number it
        // returns also tells whether a source was fetched before it.
        Assert.Equal(Virtual + 7, AudioManager.AllocGameObjectID());
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void Released_sources_are_unregistered_and_pooled_up_to_the_pool_size(int poolSize, int pooled)
    {
        StartFacade();
        AudioManager.AudioPoolSize = poolSize;
        // 31 sources are one more than the largest pool size tried, so in each case at least one
        // released source finds no room.
        var sources = Enumerable.Range(0, 31).Select(i => At(i)).ToList();
        // The ids are copied now because released sources end up with INVALID_GAMEOBJECT_ID, and
        // the engine could then no longer be asked about the old ones.
        ulong[] ids = sources.Select(s => s.ID).ToArray();

        foreach (AudioSourceObject s in sources) s.Release();
        EngineLoop.Step(1f / 30f);

        // A negative size is stored as 0, so -3 behaves like a pool that keeps nothing.
        Assert.Equal(Math.Max(0, poolSize), AudioManager.AudioPoolSize);
        Assert.Equal(pooled, AudioManager.PooledAudioSourceCount);
        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);
        Assert.All(ids, id => Assert.False(Sound.IsGameObjectRegistered(id)));
        Assert.All(sources, s => Assert.Equal(AudioManager.INVALID_GAMEOBJECT_ID, s.ID));
        // A pooled source comes back with a new id.
        AudioSourceObject again = At(0);
        // With a pool size of 0 the fetch must build a new object; otherwise it must hand back one
        // of the 31.
        Assert.Equal(pooled > 0, sources.Contains(again));
        Assert.True(again.ID > ids.Max());
    }

    [Fact]
    public void A_source_following_a_destroyed_transform_expires_in_the_next_frame()
    {
        StartFacade();
        var go = new GameObject("Emitter");
        go.transform.position = new Vector3(1, 2, 3);
        AudioSourceObject source = AudioManager.CreateAudioSourceFollow(go.transform);
        ulong id = source.ID;
        // This frame runs with the transform still alive and shows that the source does not expire
        // merely because time passes.
        EngineLoop.Step(1f / 30f);
        Assert.Equal(1, AudioManager.ActiveAudioSourceCount);

        Engine.Object.DestroyImmediate(go);
        EngineLoop.Step(1f / 30f);

        Assert.True(source.Expired);
        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);
        Assert.False(Sound.IsGameObjectRegistered(id));
    }

    /// <summary>
    /// Truncation goes toward zero: 0.0019 s is 1.9 ms and gives 1, while -0.0009 s is -0.9 ms and
    /// gives 0. 3e6 s would be 3e9 ms, beyond int.MaxValue (2147483647), so it stops at that limit.
    /// NaN has no nearest value and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0019f, 1)]
    [InlineData(-0.5f, -500)]
    [InlineData(1f, 1000)]
    [InlineData(0f, 0)]
    [InlineData(-0.0009f, 0)]
    [InlineData(3e6f, int.MaxValue)]
    [InlineData(-3e6f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Fade_seconds_become_truncated_saturated_milliseconds(float seconds, int ms) =>
        Assert.Equal(ms, AudioSourceObject.ToMilliseconds(seconds));

    /// <summary>
    /// A count of -1 stands for a null array. Unequal lengths, empty arrays and null are refused,
    /// and so are matching arrays of 65,536 entries, which are too many.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    [InlineData(1, -1)]
    [InlineData(65_536, 65_536)]
    public void Bad_position_arrays_throw_even_on_a_global_source_and_place_nothing(int positions, int rotations)
    {
        StartFacade();
        Vector3[]? p = positions < 0 ? null : new Vector3[positions];
        Quaternion[]? r = rotations < 0 ? null : Enumerable.Repeat(Quaternion.identity, rotations).ToArray();

        // The arrays are checked for a global source too, and bad ones throw, whereas moving a
        // global source with SetPosition only logs.
        Assert.Throws<ArgumentException>(() => AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_SFX)!.SetMultiplePositions(p!, r!, MultiPositionType.MultiSources));
        Assert.Throws<ArgumentException>(() => AudioManager.CreateAreaAudioSourceAt(p!, r!));

        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);
        Assert.Equal(Virtual + 6, AudioManager.AllocGameObjectID()); // no source was fetched
    }

    [Fact]
    public void Multi_position_sources_take_their_points_once_and_refuse_moving()
    {
        StartFacade();
        using var log = LogRecorder.Attach();
        Vector3[] points = [new(1, 0, 0), new(-1, 0, 0)];
        Quaternion[] turns = [Quaternion.identity, Quaternion.identity];
        AudioSourceObject source = AudioManager.CreateMultiPositionsAudioSourceAt(points, turns);

        // The points were fixed at creation, so this call and the next two are refused with one
        // log line each. The expected list below follows the order of the calls.
        source.SetMultiplePositions([new(5, 0, 0)], [Quaternion.identity], MultiPositionType.MultiDirections);
        source.SetPosition(Vector3.zero, Quaternion.identity);
        source.FollowTransform(new GameObject("t").transform);
        AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_MUSIC)!.SetPosition(Vector3.zero, Quaternion.identity);
        AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_MUSIC)!.Release();
        // Releasing a multi-position source is allowed and adds no log line, unlike the Release on
        // the global source just above.
        source.Release();
        Assert.True(source.Expired);

        Assert.Equal(
            ["Update positionis of a multiple positions audio source is not allowed.", "SetPosition() on a multiple positions audio source is not allowed.",
             "FollowTransform() on a multiple positions audio source is not allowed.", "SetPosition() on a global audio source is not allowed.",
             "Release a global audio source is not allowed."],
            log.Entries.Select(e => e.Text));
        Assert.False(AudioManager.GetGlobalAudioSource(GlobalAudioSourceType.UI_MUSIC)!.Expired);
    }

    [Fact]
    public void Events_play_on_a_source_into_the_mix_and_stop_with_a_fade()
    {
        StartFacade();
        AudioManager.LoadBank("Amb");
        AudioSourceObject source = At(0);

        source.PostEvent(Id("Play_Amb"));
        EngineLoop.Step(0.02f);
        // The bank's media is a steady 0.5, so the peak of a frame reads directly as the gain
        // applied to it.
        Assert.Equal(0.5f, Mix.Last, 3);

        source.StopEvent(Id("Play_Amb"), 0.1f);
        for (int i = 0; i < 3; i++) EngineLoop.Step(0.02f);
        // The third 20 ms frame covers 40 to 60 ms of the fade, and its peak is its first, loudest
        // sample: 0.5 * (1 - 0.4) = 0.3, the middle of the range.
        Assert.InRange(Mix.Last, 0.2f, 0.4f); // 40 ms into a linear 100 ms fade
        // Five more frames bring the total to 160 ms, well past the end of the 100 ms fade.
        for (int i = 0; i < 5; i++) EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);
    }

    [Fact]
    public void A_failed_post_is_logged_while_the_engine_runs()
    {
        StartFacade();
        using var log = LogRecorder.Attach();
        AudioSourceObject source = At(0);

        // Id 0 is skipped without a log line; only the unknown event below is reported.
        source.PostEvent(0);
        source.PostEvent(Id("Play_Unknown"));

        Assert.Equal([$"PostEvent({Id("Play_Unknown")}) failed True."], log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void UI_sounds_play_the_mapped_event_only_while_enabled()
    {
        using var log = LogRecorder.Attach();
        // Sound 1 maps to a real event, 2 to no event, and 3 stays unmapped. The mapping is made
        // before start-up and must survive it, as it is not repeated later.
        AudioManager.InitConfig(1, Id("Play_Click"));
        AudioManager.InitConfig(2, 0);
        AudioManager.AudioEnable(true);

        // Before start-up: no global sources; logged, nothing played.
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(1, GlobalAudioSourceType.UI_SFX));
        Assert.True(Logged("Engine.SoundEngine: Can not find global audio source UI_SFX"));
        // With no engine running there is nothing to stop, and the call must return without
        // throwing.
        AudioManager.StopAll();

        StartFacade();
        AudioManager.LoadBank("Amb");
        AudioManager.AudioEnable(false);
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(1, GlobalAudioSourceType.UI_SFX));
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);

        AudioManager.AudioEnable(true);
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(2, GlobalAudioSourceType.UI_SFX)); // mapped to 0: nothing posted
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(3, GlobalAudioSourceType.UI_SFX)); // unmapped
        // 7 lies outside the four source types. The lookup logs the bad value, then the play call
        // logs that it found no source.
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(1, (GlobalAudioSourceType)7));
        Assert.True(log.Contains(Tovrell.LogLevel.Error, "Value 7 is not a valid global audio source type."));
        Assert.True(Logged("Engine.SoundEngine: Can not find global audio source 7"));
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);

        // The result is 0 even though the sound plays, so only the mix can tell this call from the
        // ones above.
        Assert.Equal(0u, AudioManager.PlayUISoundEffect(1, GlobalAudioSourceType.UI_SFX));
        EngineLoop.Step(0.02f);
        Assert.Equal(0.5f, Mix.Last, 3);

        AudioManager.StopAll();
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);
    }

    [Fact]
    public void The_listener_follows_its_transform_and_reports_it()
    {
        StartFacade();
        // The listener object is registered at start-up, but its id is not reported until it has a
        // transform to follow.
        Assert.Equal(AudioManager.INVALID_GAMEOBJECT_ID, AudioManager.GetDefaultListenerID());
        var go = new GameObject("Ears");
        go.transform.position = new Vector3(4, 5, 6);
        AudioManager.SetListenerTransform(go.transform);
        EngineLoop.Step(0.02f);

        Assert.Equal(Virtual + 1, AudioManager.GetDefaultListenerID());
        Assert.True(AudioManager.GetDefaultListenerTransformData(out Vector3 p, out Vector3 f, out _));
        Assert.Equal(new Vector3(4, 5, 6), p);
        Assert.Equal(Vector3.forward, f);

        Engine.Object.DestroyImmediate(go);
        // No frame runs after the destruction, so the call itself must notice that the transform
        // is gone.
        Assert.False(AudioManager.GetDefaultListenerPosition(out p));
        Assert.Equal(new Vector3(4, 5, 6), p); // the last position is kept
    }

    /// <summary>
    /// -5 is 0xFFFFFFFB, and without bit 31 it becomes 0x7FFFFFFB = 2147483643. int.MinValue has
    /// only bit 31 set and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 2147483643UL)]
    [InlineData(0, 0UL)]
    [InlineData(int.MinValue, 0UL)]
    [InlineData(-1, 2147483647UL)]
    public void The_engine_object_hash_clears_bit_31(int instanceId, ulong expected) =>
        Assert.Equal(expected, (ulong)((uint)instanceId & 0x7FFF_FFFFu));

    [Fact]
    public void The_engine_object_hash_of_a_scene_object_and_of_none()
    {
        var go = new GameObject("x");
        Assert.Equal((ulong)((uint)go.GetInstanceID() & 0x7FFF_FFFFu), AudioManager.EngineObjectHash(go));
        Assert.Equal(AudioManager.INVALID_GAMEOBJECT_ID, AudioManager.EngineObjectHash(null));
    }

    /// <summary>
    /// Letter case does not matter. The 16-bit value is the 32-bit one with its halves combined by
    /// XOR: 1134309195 is 0x439C2F4B, and 0x439C ^ 0x2F4B = 0x6CD7 = 27863.
    /// </summary>
    [Theory]
    [InlineData("abc", 32, 1134309195u)]
    [InlineData("ABC", 32, 1134309195u)]
    [InlineData("abc", 16, 27863u)]
    [InlineData("aBc", 16, 27863u)]
    [InlineData("", 32, 2166136261u)]
    public void The_name_hash_matches_its_vectors(string name, byte size, uint expected)
    {
        // HashSize is static, so each case sets it before computing and does not depend on what
        // ran earlier.
        AudioUtilities.ShortIDGenerator.HashSize = size;
        Assert.Equal(expected, AudioUtilities.ShortIDGenerator.Compute(name));
    }

    [Fact]
    public void Global_calls_warn_on_failure_only_while_the_engine_runs()
    {
        using var log = LogRecorder.Attach();
        // NaN is refused here as well, but with the engine down nothing is logged; the same call
        // after the start logs InvalidParameter.
        AudioManager.SetGlobalRTPC(1, float.NaN);
        Assert.Empty(log.Entries);

        StartFacade();
        AudioManager.SetGlobalRTPC(1, float.NaN);
        AudioManager.GetGlobalRTPC(12345, out _);
        // No bank defines this state group or value, yet it can be set and read back without a
        // warning.
        AudioManager.SetGlobalState(Id("Mood"), Id("Calm"));
        AudioManager.GetGlobalState(Id("Mood"), out uint state);

        Assert.Equal(Id("Calm"), state);
        Assert.Equal(["SetGlobalRTPC failed.(InvalidParameter)", "GetGlobalRTPC failed.(IdNotFound)"], log.Entries.Select(e => e.Text));
    }
}
