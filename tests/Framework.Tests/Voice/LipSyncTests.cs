/*
 * Exercises the vowel lip sync component together with the parts around it: the mouth animator,
 * the switcher that changes its target renderer over time, and the bridge that carries its values
 * to a rig model. Each test assembles its own objects, steps frames of a chosen length and then
 * reads the components' public state. The tests that need sound share one synthetic vowel clip,
 * which is recognized as "e", so slot 1 is the one expected to move. The order of steps matters,
 * because the components carry timers, progress and playback positions from one frame to the next.
 */
using Engine;
using Engine.Animation;
using Engine.Audio;
using Framework.Tests.Core;
using Labrin;
using Tovrell;

namespace Framework.Tests.Voice;

/// <summary>The vowel lip sync's targets, its baked mode, the mouth animator and the renderer switcher.</summary>
public sealed class LipSyncTests : CoreTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a controller with one looping one-second state per name. The first name becomes the
    /// default state, so at least one must be given.
    /// </summary>
    private static AnimatorController Mouth(params string[] states)
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        foreach (string s in states)
        {
            var clip = new AnimationClip { name = s, length = 1f, loop = true };
            c.states.Add(new AnimatorState { name = s, clip = clip, motion = s });
        }
        c.defaultState = states[0];
        return c;
    }

    [Fact]
    public void The_mouth_animator_holds_off_for_its_protect_time_and_takes_only_its_six_vowels()
    {
        var go = new GameObject("head");
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Mouth("a", "o", "e", "i", "u", "v");
        MouthAnimator mouth = go.AddComponent<MouthAnimator>();
        // Lets the protect time run out first, so that the opening "a" is accepted.
        Step(1, 0.3f);
        mouth.Play("a");
        Assert.Equal("a", mouth.lastWord);
        Step(1, 0.2f);
        mouth.Play("e");
        Assert.Equal("a", mouth.lastWord); // 0.2 s after "a": dropped
        Step(1, 0.1f);
        // The protect time is over by now, so these three are refused for their names alone: the
        // match is case-sensitive, and null is tolerated. Neither they nor the dropped "e" restart
        // the wait, or the next call would fail.
        mouth.Play("A");
        mouth.Play(null);
        mouth.Play("x");
        Assert.Equal("a", mouth.lastWord);
        mouth.Play("e"); // 0.3 s after "a": accepted
        Assert.Equal("e", mouth.lastWord);
        Assert.Equal(0f, mouth.played);
        // The new vowel shows up as the next state, so it is entered through a transition and not
        // by a jump.
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("e"));
    }

    [Fact]
    public void The_switcher_walks_forward_past_time_points_and_back_no_further_than_segment_one()
    {
        var source = new GameObject("line").AddComponent<AudioSource>();
        source.clip = RecognizerTests.Vowel();
        var sync = new GameObject("sync").AddComponent<Labrin.LipSync>();
        SkinnedMeshRenderer[] renderers = Enumerable.Range(0, 3).Select(i => new GameObject("r" + i).AddComponent<SkinnedMeshRenderer>()).ToArray();
        var switcher = new GameObject("switch").AddComponent<LipSyncSwitcher>();
        (switcher.audioSource, switcher.lipSync, switcher.targets) = (source, sync, renderers);
        (switcher.keyTimePoints, switcher.targetIndexs) = ([0.2f, 0.4f, 0.6f], [2, 1, 0]);

        // The cases depend on their order, since progress carries over. 0.3 passes the point 0.2
        // and gives segment 1; 0.99 passes all the points but stops at the last segment, 2; 0.05
        // then walks back only to 1, although the first frame at 0.1 was in segment 0.
        foreach (var (time, segment) in new[] { (0.1f, 0), (0.3f, 1), (0.99f, 2), (0.05f, 1), (0.5f, 2), (0.3f, 1) })
        {
            source.time = time;
            Step(1, Frame);
            Assert.Equal(segment, switcher.currentProgress);
            Assert.Same(renderers[switcher.targetIndexs[segment]], sync.targetBlendShapeObject);
        }

        // Validation raises −1 to 0 and pulls 0.5 down to the point after it, 0.3, which keeps the
        // times in ascending order. Renderer indexes are held to 0 through 2, the range of the
        // three targets.
        switcher.keyTimePoints = [-1f, 0.5f, 0.3f];
        switcher.targetIndexs = [-1, 5, 1];
        switcher.OnValidate();
        Assert.Equal([0f, 0.3f, 0.3f], switcher.keyTimePoints);
        Assert.Equal([0, 2, 1], switcher.targetIndexs);
    }

    [Fact]
    public void Blend_shape_weights_move_toward_the_vowels_slot_at_their_speed_and_switched_off_slots_stay()
    {
        AudioSource source = RecognizerTests.Playing(RecognizerTests.Vowel());
        var face = new GameObject("face").AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { vertices = [Vector3.zero] };
        foreach (string shape in new[] { "a", "e", "i", "o", "u" }) mesh.AddBlendShapeFrame(shape, 100f, [Vector3.up], null, null);
        face.sharedMesh = mesh;
        var sync = new GameObject("sync").AddComponent<Labrin.LipSync>();
        (sync.audioSource, sync.targetType, sync.targetBlendShapeObject) = (source, ETargetType.BlendShape, face);
        // Slots 0 to 4 drive the blend shapes of the same index; −1 switches the sixth slot off.
        // Its current value is set to 0.7 below so that any movement toward a target would show.
        sync.propertyIndexs = [0, 1, 2, 3, 4, -1];
        sync.currentBlendValues[5] = 0.7f;
        Step(1, Frame); // start: the recognizer is made; the first update follows in the same frame

        Assert.Equal("e", sync.recognizeResult);
        Assert.Equal(1f, sync.targetBlendValues[1]);
        // The default speed is 8 per second, so one frame moves the value by 8/60, about 0.133.
        // Eight frames would reach 1.07, but the value stops at its target, 1.
        Assert.Equal(8f * Frame, sync.currentBlendValues[1], 5);
        Step(7, Frame);
        Assert.Equal(1f, sync.currentBlendValues[1]); // 0.125 s from 0 to 1
        Assert.Equal(0.7f, sync.currentBlendValues[5]);
        Assert.Equal(0f, sync.currentBlendValues[0]);
        // Slot values run from 0 to 1 and the renderer's weights from 0 to 100.
        Assert.Equal(100f, face.GetBlendShapeWeight(1));
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Rig_parameters_sum_each_slots_share_and_reach_the_model_through_the_bridge()
    {
        AudioSource source = RecognizerTests.Playing(RecognizerTests.Vowel());
        var character = new GameObject("character");
        var model = character.AddComponent<Rig2D.RigModel>();
        var parameter = new GameObject("MouthForm").AddComponent<Rig2D.RigParameter>();
        parameter.Id = "MouthForm";
        parameter.MinimumValue = -10f;
        parameter.MaximumValue = 10f;
        parameter.transform.SetParent(character.transform);
        model.Refresh();
        // The bridge is given the model's type and field as strings and looks them up at run time.
        var helper = character.AddComponent<LipSyncLive2DHelper>();
        (helper.componentTypeName, helper.live2DModelFieldName) = ("Rig2D.RigModel", "model");
        var sync = character.AddComponent<Labrin.LipSync>();
        (sync.audioSource, sync.targetType, sync.targetLive2DHelper, sync.paramXName) = (source, ETargetType.Live2D, helper, "MouthForm");
        // Slot 1, the recognized "e", contributes up to 4 on the X parameter. With its share at 1
        // and the other slots at 0, the sum is 4, well inside the parameter's range of −10 to 10.
        sync.paramMaxValues[1] = new Vector2(4f, 0f);

        Step(1, Frame); // the bridge is not ready yet: nothing is written
        Assert.False(helper.IsReady);
        // Nine frames in total cover both the bridge's preparation and the 0.125 s the slot needs
        // to reach 1.
        Step(8, Frame);
        Assert.True(helper.IsReady);
        Assert.Equal(4f, sync.currentPropertyXValue);
        Assert.Equal(4f, character.AddComponent<ParameterProbe>().Read(parameter));
    }

    /// <summary>Reads a parameter in the late frame, before the model starts its parameters over.</summary>
    public sealed class ParameterProbe : MonoBehaviour
    {
        private Rig2D.RigParameter? _parameter;
        /// <summary>
        /// NaN equals no expected value, so a read for which LateUpdate did not run cannot pass by
        /// accident.
        /// </summary>
        private float _seen = float.NaN;

        /// <summary>
        /// Stores the parameter, then steps one whole frame itself; LateUpdate captures the value
        /// within that step.
        /// </summary>
        public float Read(Rig2D.RigParameter parameter)
        {
            _parameter = parameter;
            EngineLoop.Step(Frame);
            return _seen;
        }

        private void LateUpdate() => _seen = _parameter ? _parameter!.Value : float.NaN;
    }

    /// <summary>
    /// The second case names a type that exists but is a plain struct, and it is reported like an
    /// unknown one. The third finds the component but not the field.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Type", "model", "Type not found")]
    [InlineData("Engine.Vector3", "x", "Type not found")]
    [InlineData("Rig2D.RigModel", "nothing", "Field not found")]
    public void The_bridge_logs_its_failed_lookups_and_stays_unready(string typeName, string field, string message)
    {
        var character = new GameObject("character");
        character.AddComponent<Rig2D.RigModel>();
        var helper = character.AddComponent<LipSyncLive2DHelper>();
        (helper.componentTypeName, helper.live2DModelFieldName) = (typeName, field);
        Step(3, Frame);
        Assert.False(helper.IsReady);
        Assert.True(Console.Contains(LogType.Error, "[LipSyncLive2DHelper] " + message));
        helper.SetParamFloat("MouthForm", 1f); // does nothing
    }

    [Fact]
    public void Baked_mode_restarts_the_clips_animation_once_when_playback_starts_over()
    {
        AudioSource source = RecognizerTests.Playing(RecognizerTests.Vowel());
        // The state to play is named after the clip: "line" leads to "line_anim".
        source.clip!.name = "line";
        source.Play();
        var go = new GameObject("head");
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Mouth("idle", "line_anim");
        var sync = go.AddComponent<Labrin.LipSync>();
        (sync.audioSource, sync.lipSyncMethod, sync.targetAnimator) = (source, ELipSyncMethod.Baked, animator);

        Step(3, Frame); // from 0 with the last position 0: no restart
        // A jump forward from 0 to 5000 is ordinary progress; only a position lower than the last
        // one, such as 10 after 5000, counts as a restart.
        source.timeSamples = 5000;
        Step(1, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(5000, sync.lastTimeSamples);
        source.timeSamples = 10; // a restart from a later position
        Step(1, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("line_anim"));
        Assert.Equal(10, sync.lastTimeSamples);
    }

    [Fact]
    public void Editor_validation_keeps_the_window_threshold_and_speed_in_range()
    {
        var sync = new GameObject("sync").AddComponent<Labrin.LipSync>();
        // The window goes to the nearest power of two within 32 to 8192: 1500 is closer to 1024
        // (476 away) than to 2048 (548 away), while 1600 is closer to 2048. 20 is lifted to 32.
        // Negative thresholds become 0, and the speed is held between 5 and 25.
        foreach (var (window, threshold, speed, w, t, s) in new[] { (1500, -1f, 3f, 1024, 0f, 5f), (1600, 0.2f, 30f, 2048, 0.2f, 25f), (20, 0f, 8f, 32, 0f, 8f), (10000, 1f, 8f, 8192, 1f, 8f) })
        {
            (sync.windowSize, sync.amplitudeThreshold, sync.moveTowardsSpeed) = (window, threshold, speed);
            sync.OnValidate();
            Assert.Equal((w, t, s), (sync.windowSize, sync.amplitudeThreshold, sync.moveTowardsSpeed));
        }
    }
}
