/*
 * Plays small generated banks through the sound engine and checks the samples that come out, the
 * voices left and the result codes. A test starts the engine with StartWithObjects, loads a bank,
 * usually through LoadMain, posts events and then pulls frames with Render or Mix. Posted events
 * become audible only with Render, while position changes already show in a bare Mix. Buffers
 * interleave left and right, so frame n is at 2 * n and 2 * n + 1. Expected levels rest on a
 * source that plays at a constant 0.5, and expected times on 48,000 frames a second.
 */
using SoundEngine;
using SoundEngine.Formats;

namespace Engine.Tests.SoundEngine;

/// <summary>Posts, actions and fades, game parameters, switches and states, positions, the voice limit and suspension.</summary>
public sealed class SoundPlaybackTests : SoundTest
{
    /// <summary>
    /// A linear fade of 0.5 over 24,000 frames moves about 0.00002 per frame, so this allows a fade
    /// to be roughly 96 frames off.
    /// </summary>
    private const float Tolerance = 2e-3f;

    /// <summary>
    /// Needs a started engine. Checking the load here keeps a bank that was refused from showing up
    /// later as unexplained silence.
    /// </summary>
    private void LoadMain(BankData bank)
    {
        WriteBank("Main.bnk", bank);
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Main", -1, out _));
    }

    [Fact]
    public void A_post_answers_at_once_and_sounds_from_the_next_render()
    {
        StartWithObjects();
        LoadMain(Bank("music"));

        Assert.Equal(0u, Sound.PostEvent(Id("Play_nothing"), Obj));
        Assert.Equal(0u, Sound.PostEvent(Id("Play_music"), 555)); // not registered
        uint playing = Sound.PostEvent(Id("Play_music"), Obj);
        Assert.NotEqual(0u, playing);
        // Mix alone does not start the posted voice; the Render below does. The playing id is
        // handed out before either.
        Assert.All(Mix(10), s => Assert.Equal(0f, s));
        float[] mix = Render(10);
        Assert.All(mix, s => Assert.Equal(0.5f, s, Tolerance));
        Assert.NotEqual(playing, Sound.PostEvent(Id("Play_music"), Obj));
        Assert.All(Render(10), s => Assert.Equal(1f, s, Tolerance)); // two voices add up
    }

    [Fact]
    public void A_linear_stop_of_500_ms_is_half_way_at_250_ms_and_ends_the_voice()
    {
        StartWithObjects();
        LoadMain(Bank("music"));
        Sound.PostEvent(Id("Play_music"), Obj);
        Render(1);
        Assert.Equal(SoundResult.Success, Sound.ExecuteActionOnEvent(Id("Play_music"), EventActionType.Stop, Obj, 500, CurveInterpolation.Linear));
        // 500 ms are 24,000 frames. At frame 12,000 the gain is 1 - 0.5, which gives 0.25; the
        // last frame, 23,999, is still a hair above zero, and the voice is gone once this render
        // returns.
        float[] mix = Render(24_000);
        Assert.Equal(0.25f, mix[2 * 12_000], Tolerance);
        Assert.Equal(0.5f * (1f - 23_999f / 24_000f), mix[2 * 23_999], Tolerance);
        Assert.Equal(0, Sound.ActiveVoiceCount);
        Assert.All(Render(10), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// The columns are the progress of a fade after a quarter, a half and three quarters of its
    /// time. At 0.25, Log1 gives 1 - 0.75² = 0.4375, Exp3 gives 0.25³ = 0.015625, Sine gives
    /// sin(22.5°) and SCurve gives (1 - cos(45°)) / 2. InvSCurve is symmetric around the middle:
    /// 0.353553 and 0.646447 add up to 1.
    /// </summary>
    public static TheoryData<CurveInterpolation, float, float, float> Curves => new()
    {
        { CurveInterpolation.Linear, 0.25f, 0.5f, 0.75f },
        { CurveInterpolation.Log1, 0.4375f, 0.75f, 0.9375f },
        { CurveInterpolation.Log3, 0.578125f, 0.875f, 0.984375f },
        { CurveInterpolation.Exp1, 0.0625f, 0.25f, 0.5625f },
        { CurveInterpolation.Exp3, 0.015625f, 0.125f, 0.421875f },
        { CurveInterpolation.Sine, 0.382683f, 0.707107f, 0.923880f },
        { CurveInterpolation.SineRecip, 0.076120f, 0.292893f, 0.617317f },
        { CurveInterpolation.SCurve, 0.146447f, 0.5f, 0.853553f },
        { CurveInterpolation.InvSCurve, 0.353553f, 0.5f, 0.646447f },
        { CurveInterpolation.Constant, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Each_curve_shapes_a_fade_at_a_quarter_half_and_three_quarters(CurveInterpolation curve, float q1, float q2, float q3)
    {
        Assert.Equal(q1, FadeCurve.Evaluate(curve, 0.25f), 1e-5f);
        Assert.Equal(q2, FadeCurve.Evaluate(curve, 0.5f), 1e-5f);
        Assert.Equal(q3, FadeCurve.Evaluate(curve, 0.75f), 1e-5f);
        Assert.Equal(0f, FadeCurve.Evaluate(curve, 0f));
        // Constant must reach 1 here as well, although it stays at 0 before the end: a fade with
        // it jumps at its last moment.
        Assert.Equal(1f, FadeCurve.Evaluate(curve, 1f));

        StartWithObjects();
        LoadMain(Bank("music"));
        Sound.PostEvent(Id("Play_music"), Obj);
        Render(1);
        Sound.ExecuteActionOnEvent(Id("Play_music"), EventActionType.Stop, Obj, 1000, curve);
        float[] mix = Render(48_000);
        // A stop fades from 1 to 0, so the gain is one minus the progress. For Log1 that is 0.5 *
        // (1 - 0.4375) = 0.28125.
        Assert.Equal(0.5f * (1f - q1), mix[2 * 12_000], Tolerance);
        Assert.Equal(0.5f * (1f - q2), mix[2 * 24_000], Tolerance);
        // The added 1 reads the right channel, so both sides are covered.
        Assert.Equal(0.5f * (1f - q3), mix[2 * 36_000 + 1], Tolerance);
        Assert.Equal(0, Sound.ActiveVoiceCount);
    }

    /// <summary>
    /// Tells a pause from a stop: the voice survives a silence as long as its whole media, and the
    /// end of the media is then found to the frame.
    /// </summary>
    [Fact]
    public void Pause_and_resume_fade_and_hold_the_place()
    {
        StartWithObjects();
        var bank = Bank(loop: false, maxDistance: 0f, "line");
        LoadMain(bank);
        Sound.PostEvent(Id("Play_line"), Obj);
        Render(100);
        Sound.ExecuteActionOnEvent(Id("Play_line"), EventActionType.Pause, Obj, 0);
        Assert.All(Render(48_000), s => Assert.Equal(0f, s)); // longer than the media, yet still there
        Assert.Equal(1, Sound.ActiveVoiceCount);
        Sound.ExecuteActionOnEvent(Id("Play_line"), EventActionType.Resume, Obj, 100);
        // 100 ms are 4,800 frames, so frame 2,400 is half way up from silence to 0.5.
        float[] mix = Render(4800);
        Assert.Equal(0.25f, mix[2 * 2400], Tolerance);
        Assert.Equal(0.5f, mix[2 * 4799], Tolerance);
        // Counts out the rest of the 48,000 frames but one: 100 before the pause plus 4,800 in the
        // fade plus these make 47,999. The paused frames do not count, so the voice must still be
        // there.
        Render(48_000 - 100 - 4800 - 1);
        Assert.Equal(1, Sound.ActiveVoiceCount);
        Render(2);
        Assert.Equal(0, Sound.ActiveVoiceCount); // a sound that does not loop ends with its media
    }

    [Fact]
    public void Stop_all_and_stop_of_a_playing_id_apply_at_the_next_render()
    {
        StartWithObjects();
        LoadMain(Bank("a", "b"));
        uint a = Sound.PostEvent(Id("Play_a"), Obj);
        Sound.PostEvent(Id("Play_b"), Obj);
        Render(1);
        Sound.StopPlayingID(a);
        // The stop is only queued: both voices count until the next render, after which b alone
        // gives 0.5.
        Assert.Equal(2, Sound.ActiveVoiceCount);
        Assert.All(Render(4), s => Assert.Equal(0.5f, s, Tolerance));
        Sound.StopAll();
        Assert.All(Render(4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Game_parameters_drive_volume_and_pitch_through_curves()
    {
        StartWithObjects();
        var bank = Bank("engine");
        uint rpm = Id("rpm");
        bank.Parameters[rpm] = 0f;
        // At rpm 0 the volume is -200 dB, which is expected as exact zeros and not as a tiny
        // signal. At rpm 100 it is 0 dB, and 1200 cents double the reading speed.
        bank.Sounds[Id("engine")] = bank.Sounds[Id("engine")] with
        {
            Curves = [new ParameterCurve(rpm, CurveTarget.Volume, [(0f, -200f), (100f, 0f)]), new ParameterCurve(rpm, CurveTarget.Pitch, [(0f, 0f), (100f, 1200f)])],
        };
        LoadMain(bank);
        Sound.PostEvent(Id("Play_engine"), Obj);
        Assert.All(Render(4), s => Assert.Equal(0f, s));
        // The overload without an object sets the global value, which applies to Obj as long as it
        // has none of its own.
        Assert.Equal(SoundResult.Success, Sound.SetRTPCValue("rpm", 100f));
        Assert.All(Render(4), s => Assert.Equal(0.5f, s, Tolerance));
        Assert.Equal(4.0 + 8.0, Sound.Core!.Voices[0].Position, 6); // silent frames keep time; an octave up reads two frames per frame

        Assert.Equal(SoundResult.InvalidParameter, Sound.SetRTPCValue(rpm, float.NaN, Obj));
        Assert.Equal(SoundResult.IdNotFound, Sound.SetRTPCValue(rpm, 1f, 999));
        Assert.Equal(SoundResult.Success, Sound.SetRTPCValue(rpm, 0f, Obj));
        Assert.All(Render(4), s => Assert.Equal(0f, s)); // the object's value wins over the global one
        var kind = RtpcValueType.GameObject;
        Assert.Equal(SoundResult.Success, Sound.GetRTPCValue(rpm, Obj, 0, out float value, ref kind));
        Assert.Equal(0f, value);
        Sound.ResetRTPCValue(rpm, Obj);
        // The argument works both ways: it goes in as the scope asked for and comes back as the
        // scope that answered. It is set again so that the Global below can only come from the
        // second call.
        kind = RtpcValueType.GameObject;
        Sound.GetRTPCValue(rpm, Obj, 0, out value, ref kind);
        Assert.Equal((100f, RtpcValueType.Global), (value, kind));
    }

    /// <summary>
    /// Uses the level to tell which child was picked: grass plays at 0.5, and stone at -6.0206 dB
    /// plays at 0.25.
    /// </summary>
    [Fact]
    public void Switch_containers_pick_by_the_object_switch_then_the_global_state()
    {
        StartWithObjects();
        var bank = Bank("grass", "stone");
        // The one id serves as the switch group and as the state group, which lets the container
        // fall back from one to the other.
        uint surface = Id("surface"), steps = Id("steps");
        bank.Sounds[Id("stone")] = bank.Sounds[Id("stone")] with { VolumeDb = -6.0206f }; // half as loud
        bank.Switches[steps] = new BankSwitch(steps, surface, Id("grass"), [(Id("stone"), Id("stone"))]);
        bank.Events[Id("Play_steps")] = new BankEvent(Id("Play_steps"), [new BankAction(BankActionType.Play, steps, 0, 0, CurveInterpolation.Linear)]);
        bank.Events[Id("Go_stone")] = new BankEvent(Id("Go_stone"), [new BankAction(BankActionType.SetState, surface, Id("stone"), 0, CurveInterpolation.Linear)]);
        LoadMain(bank);

        Sound.PostEvent(Id("Play_steps"), Obj);
        Assert.Equal(0.5f, Render(1)[0], Tolerance); // the default child
        // Without this the earlier voice would add its 0.5 to the next reading.
        Sound.StopAll();
        Sound.PostEvent(Id("Go_stone"), Obj);
        // Posted right after the state change with no render between, so the queued events must
        // take effect in the order of their posts.
        Sound.PostEvent(Id("Play_steps"), Obj);
        Assert.Equal(0.25f, Render(1)[0], Tolerance);
        Assert.Equal(SoundResult.Success, Sound.GetState(surface, out uint state));
        Assert.Equal(Id("stone"), state);

        Sound.StopAll();
        // The state is still stone. Grass has no case of its own and leads to the default child,
        // so 0.5 shows that the object's switch was asked first; the state would have given 0.25.
        Sound.SetSwitch(surface, Id("grass"), Obj);
        Sound.PostEvent(Id("Play_steps"), Obj);
        Assert.Equal(0.5f, Render(1)[0], Tolerance);
        Sound.GetSwitch(surface, Obj, out uint sw);
        Assert.Equal(Id("grass"), sw);
    }

    [Fact]
    public void Positioned_voices_fall_off_with_distance_and_pan_by_the_listener_right()
    {
        StartWithObjects();
        LoadMain(Bank(loop: true, maxDistance: 10f, "bird"));
        Sound.SetPosition(Listener, new SoundPosition(Vector3.zero));
        Sound.SetPosition(Obj, new SoundPosition(new Vector3(5f, 0f, 0f)));
        Sound.PostEvent(Id("Play_bird"), Obj);
        float[] mix = Render(1);
        // The gain falls in a straight line to the maximum distance: 5 of 10 leaves a half, so 0.5
        // becomes 0.25. A source straight to the right leaves the left channel empty.
        Assert.Equal((0f, 0.25f), (mix[0], mix[1]));

        Sound.SetPosition(Listener, new SoundPosition(Vector3.zero, Vector3.back, Vector3.up)); // turned round
        mix = Mix(1);
        Assert.Equal(0.25f, mix[0], Tolerance);
        Assert.Equal(0f, mix[1], Tolerance);

        // By themselves these give 0.5 * (1 - 5/10) = 0.25 on the left and 0.5 * (1 - 2/10) = 0.4
        // on the right. MultiSources sounds both at once, MultiDirections only the second, which
        // is nearer and louder.
        SoundPosition[] both = [new(new Vector3(-5f, 0f, 0f)), new(new Vector3(2f, 0f, 0f))];
        Sound.SetPosition(Listener, new SoundPosition(Vector3.zero));
        Sound.SetMultiplePositions(Obj, both, 2, MultiPositionType.MultiSources);
        mix = Mix(1);
        Assert.Equal(0.25f, mix[0], Tolerance);
        Assert.Equal(0.4f, mix[1], Tolerance);
        Sound.SetMultiplePositions(Obj, both, 2, MultiPositionType.MultiDirections);
        mix = Mix(1);
        // Tuples compare exactly, so the right sample is rounded to four places first.
        Assert.Equal((0f, 0.4f), (mix[0], MathF.Round(mix[1], 4)));

        Sound.SetObjectObstructionAndOcclusion(Obj, Listener, 0f, 0.5f);
        // An occlusion of 0.5 halves the 0.4.
        Assert.Equal(0.2f, Mix(1)[1], Tolerance);
        Sound.SetPosition(Obj, new SoundPosition(new Vector3(0f, 0f, 20f)));
        Assert.All(Mix(1), s => Assert.Equal(0f, s)); // beyond the distance
        Sound.RemoveDefaultListener(Listener);
        // At the listener's old place the voice would be at its loudest, so silence here can only
        // come from the missing listener.
        Sound.SetPosition(Obj, new SoundPosition(Vector3.zero));
        Assert.All(Mix(1), s => Assert.Equal(0f, s)); // nobody listens
    }

    [Fact]
    public void Bad_positions_are_refused_and_change_nothing()
    {
        StartWithObjects();
        // A position unlike the ones tried below, so that any partial change would show at the
        // end.
        Sound.SetPosition(Obj, new SoundPosition(new Vector3(1f, 2f, 3f)));
        SoundPosition[] two = [new(Vector3.zero), new(Vector3.one)];
        var nan = new SoundPosition(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(SoundResult.InvalidParameter, Sound.SetMultiplePositions(Obj, two, 3, MultiPositionType.MultiSources));
        Assert.Equal(SoundResult.InvalidParameter, Sound.SetMultiplePositions(Obj, two, 0, MultiPositionType.MultiSources));
        // One bad element refuses the whole array, including the good one before it.
        Assert.Equal(SoundResult.InvalidParameter, Sound.SetMultiplePositions(Obj, [two[0], nan], 2, MultiPositionType.MultiSources));
        Assert.Equal(SoundResult.InvalidParameter, Sound.SetPosition(Obj, nan));
        Assert.Equal(SoundResult.InvalidParameter, Sound.SetObjectObstructionAndOcclusion(Obj, Listener, float.NaN, 0f));
        Assert.Equal(SoundResult.IdNotFound, Sound.SetPosition(77, new SoundPosition(Vector3.zero)));
        var obj = Sound.Core!.Objects[Obj];
        Assert.Equal([new SoundPosition(new Vector3(1f, 2f, 3f))], obj.Positions);
        // The count decides, not the length of the array: one of the two is taken.
        Assert.Equal(SoundResult.Success, Sound.SetMultiplePositions(Obj, two, 1, MultiPositionType.MultiSources));
        Assert.Single(obj.Positions);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_quietest_voice_is_stolen()
    {
        StartWithObjects(maxVoices: 3);
        LoadMain(Bank("hum"));
        ulong[] objects = [10, 11, 12, 13];
        // Indexed like the objects. Object 11, with 0.9, is the quietest of the first three and
        // must give way to the unoccluded 13.
        float[] occlusion = [0.2f, 0.9f, 0.5f, 0f];
        for (int i = 0; i < objects.Length; i++)
        {
            Sound.RegisterGameObj(objects[i]);
            Sound.SetObjectObstructionAndOcclusion(objects[i], Listener, 0f, occlusion[i]);
        }
        for (int i = 0; i < 3; i++) Sound.PostEvent(Id("Play_hum"), objects[i]);
        // Lets the three voices fill the limit before the fourth is posted.
        Render(1);
        Sound.PostEvent(Id("Play_hum"), objects[3]);
        Render(1);
        // Sorted, because the order of the voice list is not what is checked.
        Assert.Equal([10ul, 12ul, 13ul], Sound.Core!.Voices.Select(v => v.ObjectId).Order());
    }

    [Fact]
    public void Suspension_holds_voices_silent_in_place_and_quiet_voices_go_virtual()
    {
        StartWithObjects();
        LoadMain(Bank(loop: false, maxDistance: 0f, "line"));
        Sound.PostEvent(Id("Play_line"), Obj);
        Render(100);
        Sound.Suspend();
        Assert.All(Render(48_000), s => Assert.Equal(0f, s));
        // Had time gone on, 100 + 48,000 frames would have run past the end of the media and ended
        // the voice.
        Assert.Equal(100, Sound.Core!.Voices[0].Position, 6);
        Sound.WakeupFromSuspend();
        Assert.Equal(0.5f, Render(1)[0], Tolerance);

        Sound.SetVolumeThreshold(3f); // a voice at 0 dB is below the threshold
        Assert.All(Render(1000), s => Assert.Equal(0f, s));
        // 100 frames, one after waking and 1,000 below the threshold: unlike a suspended voice, a
        // virtual one moves on.
        Assert.Equal(1101, Sound.Core!.Voices[0].Position, 6); // it keeps time
    }

    [Fact]
    public void Unregistering_ends_an_objects_voices_and_name_posts_register_scene_objects()
    {
        StartWithObjects();
        LoadMain(Bank("music"));
        var go = new GameObject("speaker");
        Assert.Equal(0u, Sound.PostEvent("Play_music", go)); // no hash installed
        // The cast to uint comes before the widening so that a negative instance id is not
        // sign-extended; the mask then clears the top bit. An id of -2 becomes 0x7FFF_FFFE. The
        // same expression below must match this one.
        Sound.SetGameObjectHash(g => (ulong)(uint)g.GetInstanceID() & 0x7FFF_FFFF);
        uint playing = Sound.PostEvent("Play_music", go);
        Assert.NotEqual(0u, playing);
        ulong id = (ulong)(uint)go.GetInstanceID() & 0x7FFF_FFFF;
        Assert.True(Sound.IsGameObjectRegistered(id));
        Assert.Equal(SoundResult.Success, Sound.SetSwitch("surface", "stone", go));
        Assert.Equal(0.5f, Render(1)[0], Tolerance);
        Assert.Equal(SoundResult.Success, Sound.UnregisterGameObj(id));
        // Mix is enough here: unregistering silences the voice without waiting for a Render.
        Assert.All(Mix(2), s => Assert.Equal(0f, s));
        Assert.Equal(0, Sound.ActiveVoiceCount);
    }

    [Fact]
    public void An_end_of_event_callback_comes_on_the_main_thread_when_its_voices_end()
    {
        StartWithObjects();
        LoadMain(Bank(loop: false, maxDistance: 0f, "line"));
        // A plain list with no lock, which relies on the callback running on the thread that calls
        // Render.
        var ended = new List<uint>();
        uint playing = Sound.PostEvent(Id("Play_line"), Obj, PostFlags.EndOfEvent, (p, _, _) => ended.Add(p));
        // The media is 48,000 frames long, so one frame is left and the callback must not have
        // come. The next two frames pass the end, and the id must then be there exactly once.
        Render(47_999);
        Assert.Empty(ended);
        Render(2);
        Assert.Equal([playing], ended);
    }
}
