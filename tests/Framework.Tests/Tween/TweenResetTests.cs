/*
 * Checks a component that controls a group of effects, trails and animators as one unit. Group
 * builds a root with one part carrying all three kinds, enables it and steps one frame, so each
 * test starts 0.25 s into playback. The tests then pause, resume, disable or run out the group and
 * look at the state of its parts.
 */
using Engine;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class TweenResetTests : TweenTest
{
    private (TweenReset Reset, Probe Part, TrailRenderer Trail, Animator Animator) Group(float duration = -1f, TweenReset.ENDACTION end = TweenReset.ENDACTION.HIDE)
    {
        var root = new GameObject("effect");
        // The root stays inactive until the arrays, duration and end action are assigned, so
        // enabling sees a complete group.
        root.SetActive(false);
        var partGo = new GameObject("part");
        partGo.transform.SetParent(root.transform);
        Probe part = partGo.AddComponent<Probe>();
        part._style = PlayTypes.Loop;
        TrailRenderer trail = partGo.AddComponent<TrailRenderer>();
        trail.time = 2f;
        Animator animator = partGo.AddComponent<Animator>();
        TweenReset reset = root.AddComponent<TweenReset>();
        reset.duration = duration;
        reset.endAction = end;
        reset.effects = [part];
        reset.trailRenderers = [trail];
        reset.animators = [animator];
        root.SetActive(true);
        Step(0.25f);
        return (reset, part, trail, animator);
    }

    [Fact]
    public void Pause_resume_pause_freezes_every_part_and_records_trail_times_afresh()
    {
        var (reset, part, trail, animator) = Group();
        reset.Pause();
        Assert.True(part._pause);
        Assert.Equal(float.MaxValue, trail.time);
        Assert.Equal(0f, animator.speed);
        reset.Pause(); // a second pause does nothing: the recorded time stays the real one
        reset.Resume();
        Assert.False(part._pause);
        Assert.Equal(2f, trail.time);
        Assert.Equal(1f, animator.speed);

        // A changed trail time must survive the next pause and resume, which fails if the first
        // recorded 2 is reused.
        trail.time = 3f;
        reset.Pause();
        reset.Resume();
        Assert.Equal(3f, trail.time);
    }

    [Fact]
    public void Without_a_duration_the_group_never_ends_and_enabling_again_replays_the_parts()
    {
        var (reset, part, _, _) = Group();
        Step(0.25f, 40);
        Assert.True(reset.gameObject.activeSelf);
        // Group's own frame counts too: 41 × 0.25 = 10.25.
        Assert.Equal(10.25f, part._startedTime, 3);

        reset.gameObject.SetActive(false);
        Assert.True(reset._isPause);
        reset.gameObject.SetActive(true);
        Assert.False(reset._isPause);
        Assert.Equal(0f, part._startedTime);
        Assert.False(part._pause);
    }

    [Theory]
    [InlineData(TweenReset.ENDACTION.HIDE)]
    [InlineData(TweenReset.ENDACTION.DESTORY)]
    public void The_end_action_runs_once_the_duration_is_reached(TweenReset.ENDACTION end)
    {
        var (reset, _, _, _) = Group(1f, end);
        // With the frame from Group this makes 0.75 s, still short of 1; the next frame reaches it
        // exactly.
        Step(0.25f, 2);
        Assert.True(reset.gameObject.activeSelf);
        Step(0.25f);
        if (end == TweenReset.ENDACTION.HIDE)
        {
            Assert.False(reset.gameObject.activeSelf);
            Assert.True(reset._isPause);
        }
        else
        {
            // One more frame is stepped before checking that the destroyed component converts to
            // false.
            Step(0.25f);
            Assert.False(reset);
        }
    }
}
