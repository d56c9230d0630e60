using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class ClockStopwatchTests : CoreTest
{
    [Fact]
    public void It_times_on_the_engine_clock_and_pauses_resumes_and_clears_like_a_stopwatch()
    {
        var clock = (ManualClock)Time.clock;
        var watch = new ClockStopwatch();
        Assert.Equal(0, watch.ElapsedMilliseconds);
        watch.Start();
        EngineLoop.Step(0.25f);
        Assert.Equal(250, watch.ElapsedMilliseconds);
        watch.Stop();
        clock.Advance(1);
        Assert.Equal((250L, false), (watch.ElapsedMilliseconds, watch.IsRunning));
        watch.Start();
        clock.Advance(0.5);
        Assert.Equal(750, watch.ElapsedMilliseconds);
        watch.Restart();
        clock.Advance(0.125);
        Assert.Equal(125, watch.ElapsedMilliseconds);
        watch.Reset();
        Assert.Equal((0L, false), (watch.ElapsedMilliseconds, watch.IsRunning));
    }
}
