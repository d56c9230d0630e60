/*
 * Checks the parts that connect scene objects and game code to the sound engine: ambient groups,
 * click hooks on buttons and toggles, and a facade that works with event names. The constructor
 * builds a package of five banks and starts the audio facade; the tests then switch objects on and
 * off or invoke UI events, and step the engine loop by hand. Results are read from the loader's
 * counts, the engine's own bank uses and the last mixed value, in which one steady voice counts
 * 0.5. The step matters, because mixing and deferred unloading happen in the frame and not in the
 * call.
 */
using Engine;
using Engine.UI;
using SoundEngine;
using SoundEngine.Formats;
using Tovrell.Audio;

namespace Framework.Tests.Audio;

/// <summary>Ambient groups, the button and toggle click hooks and the name-based facade.</summary>
public sealed class AmbientAndHookTests : AudioTest
{
    public AmbientAndHookTests()
    {
        // Music and control hold no sounds but must be present to be loadable; the test of the
        // name-based facade finds control in use.
        PutMainPackage(("Amb.bnk", Bank("Wind", "Birds")), ("Main.bnk", Bank("Click")), ("CV.bnk", Bank("Hello")), ("Music.bnk", new BankData()),
            ("control.bnk", new BankData()));
        StartFacade();
    }

    private static AmbientSoundGroup Group(bool active, Action<AmbientSoundGroup> edit)
    {
        var go = new GameObject("Ambience");
        // The object is inactive while the component is added and edited, so enabling does not run
        // on unfilled fields; the SetActive call at the end triggers it with the arrays in place.
        go.SetActive(false);
        var group = go.AddComponent<AmbientSoundGroup>();
        edit(group);
        go.SetActive(active);
        return group;
    }

    private static void TwoSounds(AmbientSoundGroup g)
    {
        g.soundBankName = "Amb";
        // The transforms pair up by index with the event ids below, so both arrays need the same
        // length. The area entry in turn needs as many rotations as positions, here two of each.
        g.soundTransforms =
        [
            new AmbientSoundTransform { positionMode = AmbientSoundPositionMode.Single, position = new Vector3(1, 0, 0), rotation = Quaternion.identity },
            new AmbientSoundTransform { positionMode = AmbientSoundPositionMode.Area, positionArray = [Vector3.zero, Vector3.one], rotationArray = [Quaternion.identity, Quaternion.identity] },
        ];
        g.eventIDs = [Id("Play_Wind"), Id("Play_Birds")];
    }

    [Fact]
    public void An_enabled_group_holds_its_bank_and_plays_each_sound_and_disabling_ends_them_in_that_late_frame()
    {
        AmbientSoundGroup group = Group(true, TwoSounds);

        Assert.Equal(1, AudioBankLoader.GetRefCount("Amb"));
        Assert.Equal(2, group.m_AudioSrcInstances!.Length);
        Assert.Equal(2, AudioManager.ActiveAudioSourceCount);
        EngineLoop.Step(0.02f);
        Assert.Equal(1f, Mix.Last, 3); // two steady voices of 0.5

        group.gameObject.SetActive(false);
        // The instance array and the loader's count are cleared during the disabling itself, while
        // the engine keeps the bank until the next step.
        Assert.Null(group.m_AudioSrcInstances);
        Assert.Equal(0, AudioBankLoader.GetRefCount("Amb"));
        EngineLoop.Step(0.02f);

        // The bank went at the late frame, its voices with it, whatever the one-second fade said.
        Assert.Equal(0f, Mix.Last);
        Assert.Equal(0u, BankUses("Amb"));
        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);

        // Enabling again starts fresh sources with new ids.
        group.gameObject.SetActive(true);
        Assert.All(group.m_AudioSrcInstances!, s => Assert.True(s!.ID > (1UL << 63) + 7));
    }

    [Fact]
    public void A_bank_someone_else_holds_stays_loaded_and_the_released_sources_are_recycled_in_the_next_update()
    {
        // This load is a second user beside the group: the count goes from two to one when the
        // group is disabled, so no unload is queued.
        AudioManager.LoadBank("Amb");
        AmbientSoundGroup group = Group(true, TwoSounds);
        group.needPrepareEvent = false;
        EngineLoop.Step(0.02f);
        // The ids are copied out now, because disabling sets the instance array to null.
        ulong[] ids = group.m_AudioSrcInstances!.Select(s => s!.ID).ToArray();

        group.gameObject.SetActive(false);
        EngineLoop.Step(0.02f);

        Assert.Equal(1u, BankUses("Amb"));
        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);
        Assert.All(ids, id => Assert.False(Sound.IsGameObjectRegistered(id)));
        // This engine ends the voices of an object when it is unregistered, so the fade ends with the recycling.
        Assert.Equal(0f, Mix.Last);
    }

    /// <summary>
    /// The rows are a length mismatch, two empty arrays of equal length, and a null array, for
    /// which -1 is the marker.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    public void Mismatched_or_missing_arrays_leave_the_group_silent(int sounds, int events)
    {
        AmbientSoundGroup group = Group(true, g =>
        {
            g.soundBankName = "Amb";
            g.soundTransforms = sounds < 0 ? null! : new AmbientSoundTransform[sounds];
            g.eventIDs = new uint[events];
        });

        Assert.Null(group.m_AudioSrcInstances);
        Assert.Equal(0, AudioBankLoader.GetRefCount("Amb"));
        group.gameObject.SetActive(false); // disabling does nothing either
        // The group took no bank when its arrays were rejected, so disabling it must not release
        // one; a stray release could take the bank from another user.
        Assert.Equal(0, AudioBankLoader.PendingUnloadCount);
    }

    [Fact]
    public void An_empty_bank_name_holds_no_bank_and_a_bad_area_entry_throws_out_of_enabling()
    {
        AmbientSoundGroup group = Group(false, g =>
        {
            TwoSounds(g);
            g.soundBankName = "";
            // The entry keeps two positions but loses its rotations. As the second of two, it
            // fails after the first sound has started.
            g.soundTransforms[1].rotationArray = [];
        });

        group.gameObject.SetActive(true); // the argument error reaches the engine's guard, which logs it
        Assert.True(Console.Contains(LogType.Exception, "rotations") || Console.Contains(LogType.Error, "rotations"));
        Assert.Equal(0, AudioBankLoader.GetRefCount("Amb"));
        // The first sound plays on although enabling was cut short, so disabling still has a
        // source to clean up.
        Assert.Equal(1, AudioManager.ActiveAudioSourceCount);

        group.gameObject.SetActive(false); // the entry left without a source is skipped
        EngineLoop.Step(0.02f);
        Assert.Equal(0, AudioManager.ActiveAudioSourceCount);
    }

    [Fact]
    public void Button_and_toggle_hooks_click_through_the_UI_sound_map()
    {
        AudioManager.LoadBank("Main");
        // Entries 1 and 101 lead to the same event, so a click of the button and one of the toggle
        // both show as 0.5 in the mix.
        AudioManager.InitConfig(1, Id("Play_Click"));
        AudioManager.InitConfig(101, Id("Play_Click"));
        AudioManager.AudioEnable(true);
        var buttonGo = new GameObject("B", typeof(RectTransform), typeof(Button));
        var hook = buttonGo.AddComponent<ButtonAudio>();
        var silentGo = new GameObject("S", typeof(RectTransform), typeof(Button));
        // An event id of -1 mutes this hook: its click is invoked below, and the mix stays at 0.
        silentGo.AddComponent<ButtonAudio>().WwiseEventID = -1;
        var toggleGo = new GameObject("T", typeof(RectTransform), typeof(Toggle));
        toggleGo.AddComponent<ToggleAudio>();
        new GameObject("Bare").AddComponent<ToggleAudio>(); // no toggle: nothing to do
        Assert.Same(buttonGo.GetComponent<Button>(), hook.button);

        silentGo.GetComponent<Button>()!.onClick.Invoke();
        // Switching a toggle off is silent; switching it on again further down is what clicks.
        toggleGo.GetComponent<Toggle>()!.isOn = false;
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);

        buttonGo.GetComponent<Button>()!.onClick.Invoke();
        EngineLoop.Step(0.02f);
        Assert.Equal(0.5f, Mix.Last, 3);
        // The voice is steady and would sound on, hiding whether the toggle adds anything, so the
        // mix is brought back to silence first.
        AudioManager.StopAll();
        EngineLoop.Step(0.02f);

        toggleGo.GetComponent<Toggle>()!.isOn = true;
        EngineLoop.Step(0.02f);
        Assert.Equal(0.5f, Mix.Last, 3);

        // Removing the hook takes its click off the button.
        Engine.Object.DestroyImmediate(hook);
        AudioManager.StopAll();
        EngineLoop.Step(0.02f);
        buttonGo.GetComponent<Button>()!.onClick.Invoke();
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);
    }

    [Fact]
    public void The_name_based_facade_makes_its_object_loads_four_banks_and_plays_by_name()
    {
        // Even a call that switches sound off creates the facade's object and loads its banks.
        WWiseManager.AudioEnable(false);
        Assert.NotNull(GameObject.Find("WWiseManager"));
        Assert.Equal(1u, BankUses("Main"));
        Assert.Equal(1u, BankUses("control"));
        WWiseManager.InitConfig(7, "Play_Click");
        // The id is mapped, so the 0 comes from sound being switched off; the same call gives a
        // playing id once it is on.
        Assert.Equal(0u, WWiseManager.PlayAudio(7));

        WWiseManager.AudioEnable(true);
        Assert.Equal(1u, BankUses("Main")); // the object exists: no second load
        // Nothing is mapped to 8, and that is answered with 0 instead of an exception.
        Assert.Equal(0u, WWiseManager.PlayAudio(8));
        Assert.NotEqual(0u, WWiseManager.PlayAudio(7));
        EngineLoop.Step(0.02f);
        Assert.Equal(0.5f, Mix.Last, 3);
        WWiseManager.StopAll();
        EngineLoop.Step(0.02f);
        Assert.Equal(0f, Mix.Last);

        var target = new GameObject("Speaker");
        Assert.NotEqual(0u, WWiseManager.PostEvent("Play_Hello", target));
        // Posting registers the target with the sound engine, under the hash of the object and not
        // its name.
        Assert.True(Sound.IsGameObjectRegistered(AudioManager.EngineObjectHash(target)));
        Assert.Equal(0u, WWiseManager.PostEvent("Play_Nothing"));
        // The mapping of 7 made above serves PlayAudio but not PlayBGM, which answers 0 for it.
        Assert.Equal(0u, WWiseManager.PlayBGM(7));
    }

    [Fact]
    public void Game_parameters_by_name_use_the_audio_id_map()
    {
        WWiseManager.Initialize();
        WWiseManager.InitConfig(3, "Music_Volume");
        WWiseManager.SetGlobalRTPC(3, 40f);
        WWiseManager.SetGlobalRTPC(4, 50f); // unmapped: nothing
        // Read after the call for the unmapped id 4, so finding 40 and not 50 also shows that the
        // call had no effect.
        AudioManager.GetGlobalRTPC(Id("Music_Volume"), out float value);
        Assert.Equal(40f, value);

        // NaN is passed on to the engine, which refuses it; the refusal is logged and not thrown.
        WWiseManager.SetGlobalRTPC(3, float.NaN);
        Assert.True(Logged("SetGlobalRTPC failed== InvalidParameter"));
    }

    [Fact]
    public void Destroying_the_name_based_facade_clears_banks_and_packages_and_the_counted_banks_load_again()
    {
        AudioManager.LoadBank("Amb");
        WWiseManager.Initialize();
        Engine.Object.DestroyImmediate(GameObject.Find("WWiseManager"));

        Assert.Equal(0u, BankUses("Amb"));
        Assert.Equal(0, AudioBankLoader.GetRefCount("Amb"));
        // Asks the engine directly, past the counting table, so the answer reflects which files
        // can be found and not what is counted.
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Main", -1, out _)); // every package went too

        // The package has to come back before a bank can be found. As the count was cleared too,
        // the following load reaches the engine; a stale count would merely have risen.
        Assert.True(AudioManager.LoadFilePackage(AudioController.MainPackageName, out _));
        AudioManager.LoadBank("Amb");
        Assert.Equal(1u, BankUses("Amb"));
        // With its object destroyed, the facade builds a new one and loads its banks afresh.
        WWiseManager.Initialize();
        Assert.NotNull(GameObject.Find("WWiseManager"));
        Assert.Equal(1u, BankUses("Main"));
    }
}
