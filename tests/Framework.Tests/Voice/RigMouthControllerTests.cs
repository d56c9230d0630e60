/*
 * Runs the mouth controller on a small character and checks what reaches its parameters. Character
 * builds the parameters, the model, the controller and a Probe, and each Step then advances the
 * frames in which the controller writes and the Probe records. Reading from the Probe matters
 * because the model starts the parameters over later in the same frame. Tests that switch a mode
 * off read the parameter directly instead, as that write happens within the call.
 */
using Engine;
using Framework.Tests.Core;
using Rig2D;

namespace Framework.Tests.Voice;

/// <summary>The 2D mouth controller: recorded voices on the real-time clock, auto mode and the neutral writes.</summary>
public sealed class RigMouthControllerTests : CoreTest
{
    private const float Frame = 1f / 30f;

    /// <summary>Reads the two mouth parameters after the controller's late step and before the model starts them over.</summary>
    [DefaultExecutionOrder(RigModel.ExecutionOrder - 5)]
    public sealed class Probe : MonoBehaviour
    {
        /// <summary>
        /// Both must be set before the first LateUpdate, which reads them without a null check;
        /// Character does so right after adding the component.
        /// </summary>
        public RigParameter? Opening, Shape;
        public readonly List<(float Opening, float Shape)> Seen = new();

        private void LateUpdate() => Seen.Add((Opening!.Value, Shape!.Value));
    }

    /// <summary>
    /// ParamAngleX carries no mouth component, so it must stay out of the controller's destination
    /// lists. The automatic input is added only on request, which lets a test see auto mode without
    /// one.
    /// </summary>
    private static (RigMouthController Controller, Probe Probe) Character(bool autoInput = false)
    {
        var go = new GameObject("girl");
        RigParameter opening = Parameter(go, "ParamMouthOpenY", -1f, 1f);
        opening.gameObject.AddComponent<RigMouthOpeningParameter>();
        RigParameter shape = Parameter(go, "ParamMouthForm", 0f, 1f);
        shape.gameObject.AddComponent<RigMouthShapeParameter>();
        Parameter(go, "ParamAngleX", -30f, 30f);
        go.AddComponent<RigModel>();
        if (autoInput) go.AddComponent<RigAutoMouthInput>();
        RigMouthController controller = go.AddComponent<RigMouthController>();
        Probe probe = go.AddComponent<Probe>();
        (probe.Opening, probe.Shape) = (opening, shape);
        return (controller, probe);
    }

    private static RigParameter Parameter(GameObject model, string id, float min, float max)
    {
        // The default of 0.25 lies inside each range used here and differs from the neutral -1 and
        // 0.5 that the controller writes, so a parameter nobody touched can be told apart.
        var p = new GameObject(id).AddComponent<RigParameter>();
        (p.Id, p.MinimumValue, p.MaximumValue, p.DefaultValue) = (id, min, max, 0.25f);
        p.transform.SetParent(model.transform);
        return p;
    }

    private static AudioVoiceData Voice(float gain, params float[] values)
    {
        var data = DataAsset.CreateInstance<AudioVoiceData>();
        (data.gain, data.totalSamples) = (gain, values);
        return data;
    }

    /// <summary>
    /// The first row fits -1 + sqrt(4 / 100) * 1.2 = -0.76. Zero, negative and NaN values leave the
    /// mouth closed at -1, and 1000, which would come to 2.79 the same way, is held at 0.6.
    /// </summary>
    [Theory]
    [InlineData(4f, -0.76f)]
    [InlineData(0f, -1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, -1f)]
    [InlineData(1000f, 0.6f)]
    public void A_mouth_value_becomes_an_opening_target_of_its_root_over_the_count_times_the_gain(float value, float target)
    {
        var (controller, probe) = Character();
        controller.Smoothing = 0f; // the smoothing then all but reaches its target in one frame
        controller.SetMouthVoiceOn(Voice(10f, Enumerable.Repeat(value, 100).ToArray()));
        // The voice's own gain of 10 arrives as 1.2 on the controller; this is the factor used in
        // the targets above.
        Assert.Equal(1.2f, controller.Gain, 5);
        Step(1, Frame);
        Assert.Equal(target, controller.MouthOpening, 2);
        Assert.Equal(Math.Clamp(controller.MouthOpening, 0f, 1f), controller.MouthShape);
        // The parameter cannot go below its minimum of -1, whereas the smoothed MouthOpening may
        // end a hair under it, hence the Max.
        Assert.Equal((Math.Max(controller.MouthOpening, -1f), controller.MouthShape), probe.Seen[^1]);
    }

    [Fact]
    public void The_voice_runs_on_real_time_restarts_with_a_second_start_and_ends_on_its_last_value()
    {
        var (controller, probe) = Character();
        // Each value equals its own index, and thirty are played per second, so the sixty last two
        // seconds.
        AudioVoiceData voice = Voice(10f, Enumerable.Range(0, 60).Select(i => (float)i).ToArray());
        controller.SetMouthVoiceOn(voice);
        // 4 steps of 0.4 s are 1.6 s, and 1.6 * 30 = 48.
        Step(4, 0.4f);
        Assert.Equal(48f, controller.voiceIndex, 3);
        controller.SetMouthVoiceOn(voice); // the clock starts again
        // Counted from the second start, 1.5 s gives 45. Without the restart the clock would stand
        // at 3.1 s, far past the end.
        Step(3, 0.5f);
        Assert.Equal(45f, controller.voiceIndex, 3);
        Step(1, 0.6f); // 2.1 s: past the last value, which is used once more
        Assert.Equal(RigMouthController.VoiceState.end, controller.state);
        Assert.Equal(59f, controller.voiceIndex);
        Assert.True(controller.MouthOpening > -1f);
        // The closing takes a frame of its own: the end state still shows the last value, and only
        // the next step returns the opening and the index to -1.
        Step(1, Frame);
        Assert.Equal(-1f, controller.MouthOpening);
        Assert.Equal(-1f, controller.voiceIndex);
        Assert.Equal(-1f, probe.Seen[^1].Opening);
    }

    [Fact]
    public void Auto_mode_lets_the_automatic_input_move_the_mouth_and_switching_it_off_writes_the_default_once()
    {
        var (controller, probe) = Character(autoInput: true);
        controller.SetMouthAutoOn(2f);
        var input = controller.GetComponent<RigAutoMouthInput>()!;
        Assert.Equal(2f, input.Timescale);
        for (int i = 0; i < 6; i++)
        {
            Step(1, 0.05f);
            Assert.Equal(input.OpeningAt(Time.time), probe.Seen[^1].Opening, 5);
        }
        // Guards against a mouth that agrees with the input merely because both stay still.
        Assert.Contains(probe.Seen, s => s.Opening > 0.5f);

        controller.DefaultMouthSize = -0.5f;
        controller.SetMouthAutoOff();
        Assert.False(controller.enabled);
        Assert.Equal(-0.5f, probe.Opening!.Value);
    }

    [Fact]
    public void Missing_or_empty_voices_and_auto_mode_without_an_input_are_ignored_and_nothing_is_written_before_collecting()
    {
        var (controller, probe) = Character();
        Assert.False(controller.enabled);
        // Before the destinations are collected there is nothing to write to, so the reset must
        // leave the list null and the parameter at its 0.25.
        controller.ResetDefault();
        Assert.Null(controller.Destinations);
        Assert.Equal(0.25f, probe.Opening!.Value);

        // A null voice, a voice without values and auto mode on a character without the input must
        // each leave the controller disabled. The Probe would show a stray write as something
        // other than 0.25.
        controller.SetMouthVoiceOn(null);
        controller.SetMouthVoiceOn(Voice(10f));
        controller.SetMouthAutoOn(3f);
        Step(2, Frame);
        Assert.False(controller.enabled);
        Assert.DoesNotContain(probe.Seen, s => s.Opening != 0.25f);

        controller.SetMouthVoiceOn(Voice(10f, 4f));
        Step(1, Frame);
        Assert.Equal(["ParamMouthOpenY"], controller.Destinations!.Select(p => p.Id));
        Assert.Equal(["ParamMouthForm"], controller.MouthDestinations!.Select(p => p.Id));
        // Switching off writes the neutral pose at once, -1 for the opening and 0.5 for the shape,
        // without waiting for a frame.
        controller.SetMouthVoiceOff();
        Assert.False(controller.enabled);
        Assert.Equal((-1f, 0.5f), (probe.Opening.Value, probe.Shape!.Value));
    }
}
