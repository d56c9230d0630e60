/*
 * Drives a ClockStopwatch through start, stop, resume, restart and reset by stepping the engine
 * loop by known frame times, so the expected milliseconds follow from the steps alone.
 */
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class ClockStopwatchTests : CoreTest
{
    [Fact]
    public void It_times_in_unscaled_frame_time_and_pauses_resumes_and_clears_like_a_stopwatch()
    {
        var watch = new ClockStopwatch();
        Assert.Equal(0, watch.ElapsedMilliseconds);
        watch.Start();
        EngineLoop.Step(0.25f);
        Assert.Equal(250, watch.ElapsedMilliseconds);
        watch.Stop();
        Time.timeScale = 0.5f; // unscaled: the scale does not count
        EngineLoop.Step(1f);
        Assert.Equal((250L, false), (watch.ElapsedMilliseconds, watch.IsRunning));
        watch.Start();
        EngineLoop.Step(0.5f);
        // The 250 kept from before the stop plus 500 from this frame; the 1 s step taken while
        // stopped adds nothing.
        Assert.Equal(750, watch.ElapsedMilliseconds);
        watch.Restart();
        EngineLoop.Step(0.125f);
        Assert.Equal(125, watch.ElapsedMilliseconds);
        watch.Reset();
        Assert.Equal((0L, false), (watch.ElapsedMilliseconds, watch.IsRunning));
    }
}
