/*
 * Checks the clock that tweens share, using a Probe that records the run time and progress visible
 * during each Run call. Each test configures a Probe, steps frames of a known length and compares
 * the recorded calls with the fields left after the frame. The two can differ, because Run sees
 * the progress before it is wrapped or mirrored into the range 0 to 1. Other cases cover finish
 * callbacks, delays, extreme durations, pausing and unscaled time.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class TweenClockTests : TweenTest
{
    [Theory]
    [InlineData(PlayTypes.Loop, 5, 0.25f, 1.25f)]
    [InlineData(PlayTypes.Loop, 10, 0.5f, 0.5f)] // 2.5 s: reduced to the last two passes
    [InlineData(PlayTypes.PingPong, 2, 0.5f, 0.5f)]
    [InlineData(PlayTypes.PingPong, 6, 0.5f, 1.5f)] // backwards
    [InlineData(PlayTypes.PingPong, 9, 0.25f, 0.25f)] // 2.25 s: forwards again
    [InlineData(PlayTypes.Once, 3, 0.75f, 0.75f)]
    public void The_clock_gives_the_progress_of_its_style(PlayTypes style, int frames, float percent, float runSeenPercent)
    {
        // The duration stays at its default, under which four frames of 0.25 make one pass. Five
        // Loop frames therefore show Run 1.25 and leave 0.25 behind.
        Probe probe = Make<Probe>(p => p._style = style);
        Step(0.25f, frames);
        Assert.Equal(percent, probe._percent, 4);
        Assert.Equal(runSeenPercent, probe.Runs[^1].Percent, 4);
        Assert.Equal(frames, probe.Runs.Count);
    }

    [Fact]
    public void A_once_pass_runs_past_1_then_pauses_and_runs_its_callbacks_keeping_all_but_one_shot_entries()
    {
        var calls = new List<string>();
        Probe probe = Make<Probe>();
        EventDelegate.Add(probe.onFinished, () => calls.Add("every"));
        EventDelegate.Add(probe.onFinished, () => calls.Add("once"), oneShot: true);

        Step(0.25f, 4);
        Assert.Empty(calls); // progress 1 is not yet past the end
        Step(0.25f);
        Assert.Equal(1.25f, probe.Runs[^1].Percent, 4);
        Assert.True(probe._pause);
        Assert.Equal(["every", "once"], calls);

        Step(0.25f, 3);
        Assert.Equal(5, probe.Runs.Count); // paused

        // Stop then Play starts a new pass on the same callback list, which no longer holds the
        // one-shot entry.
        probe.Stop();
        probe.Play();
        Step(0.25f, 5);
        Assert.Equal(["every", "once", "every"], calls);
    }

    [Fact]
    public void A_callback_added_while_finishing_stays_and_comes_before_the_old_entries()
    {
        var calls = new List<string>();
        Probe probe = Make<Probe>(p => p._duration = 0.5f);
        EventDelegate.Callback added = () => calls.Add("added");
        EventDelegate.Add(probe.onFinished, () =>
        {
            calls.Add("old");
            EventDelegate.Add(probe.onFinished, added);
        });

        // Two frames only reach progress 1; the third passes the end and fires the callbacks.
        Step(0.25f, 3);
        Assert.Equal(["old"], calls);
        Assert.Equal(2, probe.onFinished.Count);
        // The entry added during the callback sits at index 0, so it runs before "old" on the next
        // pass.
        Assert.Same(added, probe.onFinished[0]!.callback);

        probe.Stop();
        probe.Play();
        Step(0.25f, 3);
        Assert.Equal(["old", "added", "old"], calls);
    }

    [Fact]
    public void A_delay_beyond_100_passes_is_never_reached()
    {
        Probe probe = Make<Probe>(p => { p._duration = 0.01f; p._delay = 2f; p._style = PlayTypes.Loop; });
        // Reduction keeps the clock within 100 passes, here 100 × 0.01 = 1 s, so it stays below
        // the 2 s delay even after 10 s of frames.
        Step(0.25f, 40);
        Assert.Empty(probe.Runs);
        Assert.InRange(probe._startedTime, 0f, 1f);
    }

    [Fact]
    public void A_tiny_duration_wraps_with_a_remainder_and_keeps_progress_in_range()
    {
        Probe probe = Make<Probe>(p => { p._duration = 1e-6f; p._style = PlayTypes.Loop; });
        Step(1f / 30f, 60);
        Assert.Equal(60, probe.Runs.Count);
        Assert.All(probe.Runs, r => Assert.InRange(r.Percent, 0f, 2f));
        // The bound is again 100 passes, this time of one microsecond each.
        Assert.InRange(probe._startedTime, 0f, 100e-6f);
    }

    [Theory]
    [InlineData(PlayTypes.Once, 0f)]
    [InlineData(PlayTypes.Loop, 0f)]
    [InlineData(PlayTypes.PingPong, -1f)]
    public void A_duration_of_0_or_less_gives_progress_1_after_the_delay(PlayTypes style, float duration)
    {
        bool finished = false;
        Probe probe = Make<Probe>(p => { p._style = style; p._duration = duration; p._delay = 0.5f; });
        EventDelegate.Add(probe.onFinished, () => finished = true);
        Step(0.25f);
        Assert.Empty(probe.Runs);
        // The second frame reaches the 0.5 s delay exactly. With no length to run through,
        // progress is 1 at once and a Once tween finishes in that same frame.
        Step(0.25f);
        Assert.Equal(1f, probe.Runs[^1].Percent);
        Assert.Equal(1f, probe._percent);
        Assert.Equal(style == PlayTypes.Once, finished);
        Assert.Equal(style == PlayTypes.Once, probe._pause);
    }

    [Fact]
    public void Moving_a_paused_object_rewinds_its_clock_on_the_next_frame()
    {
        Probe probe = Make<Probe>(p => p._style = PlayTypes.Loop);
        Step(0.25f, 2);
        probe.Pause();
        // Clearing the flag first shows that a paused frame without movement leaves the clock at
        // 0.5.
        probe.transform.hasChanged = false;
        Step(0.25f);
        Assert.Equal(0.5f, probe._startedTime, 4);
        probe.transform.position = new Vector3(3f, 0f, 0f);
        Step(0.25f);
        Assert.Equal(0f, probe._startedTime);
        Assert.False(probe.transform.hasChanged);
    }

    [Fact]
    public void The_unscaled_clock_ignores_the_time_scale_and_playtime_is_reduced()
    {
        Probe scaled = Make<Probe>(p => p._style = PlayTypes.Loop);
        Probe unscaled = Make<Probe>(p => { p._style = PlayTypes.Loop; p._ignoreTimeScale = true; });
        Time.timeScale = 0.5f;
        Step(0.25f, 10);
        // Ten frames of 0.25 at half scale give 1.25, against 2.5 unscaled. _startedTime keeps the
        // full 2.5, while _playtime and the time passed to Run hold the 0.5 left after two passes.
        Assert.Equal(1.25f, scaled._startedTime, 4);
        Assert.Equal(2.5f, unscaled._startedTime, 4);
        Assert.Equal(0.5f, unscaled._playtime, 4);
        Assert.Equal(0.5f, unscaled.Runs[^1].RunTime, 4);
    }
}
