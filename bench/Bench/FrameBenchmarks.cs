using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Cost of one engine frame in steady state: 10,000 active components with an empty per-frame step, and
/// 1,000 routines waiting (on a long timer) or resuming every frame. Goal: no allocation per frame.
/// The empty frame is the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Delta = 1f / 60f;

    private sealed class Idle : MonoBehaviour
    {
        private void Update() { }
    }

    private sealed class RoutineHost : MonoBehaviour
    {
        public static IEnumerator WaitLong()
        {
            yield return new WaitForSeconds(1e9f);
        }

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Prepare(_ => { });

    [GlobalSetup(Target = nameof(TenThousandIdleComponents))]
    public void SetupIdle() => Prepare(_ =>
    {
        for (int i = 0; i < 10_000; i++) new GameObject("idle").AddComponent<Idle>();
    });

    [GlobalSetup(Target = nameof(ThousandWaitingRoutines))]
    public void SetupWaiting() => Prepare(host =>
    {
        for (int i = 0; i < 1_000; i++) host.StartCoroutine(RoutineHost.WaitLong());
    });

    [GlobalSetup(Target = nameof(ThousandRoutinesResumingEachFrame))]
    public void SetupResuming() => Prepare(host =>
    {
        for (int i = 0; i < 1_000; i++) host.StartCoroutine(RoutineHost.EveryFrame());
    });

    private static void Prepare(Action<MonoBehaviour> populate)
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        populate(host);
        // Reach steady state: starts done, lists settled.
        for (int i = 0; i < 10; i++) EngineLoop.Step(Delta);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => EngineLoop.Step(Delta);

    [Benchmark]
    public void TenThousandIdleComponents() => EngineLoop.Step(Delta);

    [Benchmark]
    public void ThousandWaitingRoutines() => EngineLoop.Step(Delta);

    [Benchmark]
    public void ThousandRoutinesResumingEachFrame() => EngineLoop.Step(Delta);
}
