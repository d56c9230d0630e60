/*
 * Runs ten animators with spring bones beside ten legacy players and requires that 100 frames
 * allocate no managed memory on this thread.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class AnimationAllocationTests : EngineTest
{
    [Fact]
    public void Cross_fading_animators_legacy_players_and_spring_bones_allocate_nothing_in_steady_state()
    {
        for (int i = 0; i < 10; i++)
        {
            var c = AnimationFixture.IdleWave();
            var (animator, upper) = AnimationFixture.Arm(c);
            // A fade of a million seconds cannot end during the test, so the measured frames all
            // include blending.
            animator.CrossFadeInFixedTime("wave", 1e6f);
            var spring = animator.gameObject.AddComponent<Engine.Animation.SpringBone>();
            spring.root = upper;
            spring.gravity = new Vector3(0, -9.8f, 0);
            var legacy = new GameObject("legacy");
            new GameObject("upper").transform.SetParent(legacy.transform, false);
            var player = legacy.AddComponent<Engine.Animation.Animation>();
            player.AddClip(AnimationFixture.Ramp("spin", 0.5f, loop: true), "spin");
            player.Play("spin");
        }
        // Warm-up frames keep first-use allocations out of the measurement that starts below.
        Step(30, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
