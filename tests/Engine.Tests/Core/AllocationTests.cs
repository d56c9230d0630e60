/*
 * Holds steady frames to zero managed allocation: 200 objects with frame callbacks and waiting
 * coroutines run through a warm-up, after which 100 more frames must leave this thread's
 * allocated-byte count unchanged.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class AllocationTests : EngineTest
{
    private sealed class Busy : MonoBehaviour
    {
        private void Update() { }
        private void LateUpdate() { }
        private void FixedUpdate() { }
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Long()
    {
        // A million seconds outlasts the 150 frames of 0.016 s (2.4 s in all), so these routines
        // stay in the timed wait throughout.
        yield return new WaitForSeconds(1e6f);
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            var b = new GameObject("b").AddComponent<Busy>();
            b.gameObject.AddComponent<RoutineTestHost>().StartCoroutine(i % 2 == 0 ? EveryFrame() : Long());
        }
        EngineLoop.Subscribe(FramePhase.Render, static () => { });
        // One-time costs, such as first callbacks, fall in these frames, before the counter is
        // read.
        for (int i = 0; i < 50; i++) EngineLoop.Step(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) EngineLoop.Step(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class RoutineTestHost : MonoBehaviour
    {
    }
}
