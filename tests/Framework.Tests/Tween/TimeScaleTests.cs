/*
 * Checks how two components drive the global Time.timeScale, each built through Make and advanced
 * by hand with Step, so a scale set in one frame shortens or stretches the scaled time of later
 * frames.
 */
using Engine;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class TimeScaleTests : TweenTest
{
    [Fact]
    public void An_empty_curve_gives_time_scale_1_on_the_first_frame()
    {
        // A value other than 1 is set first, so the 1 asserted below has to come from the updater.
        Time.timeScale = 0.3f;
        TimeScaleUpdater updater = Make<TimeScaleUpdater>();
        Step(0.25f);
        Assert.Equal(0f, updater.maxTime);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_slow_motion_curve_drives_the_scale_on_its_own_scaled_clock_then_puts_it_back()
    {
        TimeScaleUpdater updater = Make<TimeScaleUpdater>(u => u.timeScaleCurve = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(1f, 0.5f)));
        Step(0.25f);
        Assert.Equal(1f, updater.maxTime);
        Assert.Equal(0.5f, Time.timeScale);
        Step(0.25f, 3); // the clock advanced 0.125 per frame from the second frame on
        Assert.Equal(0.625f, updater.curTime, 4);
        Assert.Equal(0.5f, Time.timeScale);
        // 0.625 plus three frames of 0.125 is 1, which reaches maxTime, so the scale returns to 1.
        Step(0.25f, 3);
        Assert.Equal(1f, Time.timeScale);
        updater.enabled = false;
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_editor_helper_holds_its_scale_until_disabled()
    {
        TimeScaleEditorHelper helper = Make<TimeScaleEditorHelper>(h => h.timeScale = 0.25f);
        Step(0.1f);
        Assert.Equal(0.25f, Time.timeScale);
        helper.enabled = false;
        Assert.Equal(1f, Time.timeScale);
    }
}
