/*
 * Checks the engine's static services: log capture, start-up hooks, the clock with its physics
 * steps, and the reset between tests. Each test drives them through Debug, RuntimeInitializer or
 * EngineLoop and reads the outcome back from Console, Time or counters. The state is static, so a
 * test relies on the base class for a fresh engine and undoes for itself what it changes outside
 * that.
 */
namespace Engine.Tests.Core;

public class ConsoleAndHookTests : EngineTest
{
    [Fact]
    public void CaptureRecordsSeveritiesContextAndExceptions()
    {
        var ctx = new GameObject("Ctx");
        var raised = new List<(string, LogType)>();
        void Handler(string text, string stack, LogType type) => raised.Add((text, type));
        Debug.MessageLogged += Handler;
        try
        {
            Debug.Log("hello");
            Debug.LogWarning("careful", ctx);
            Debug.LogErrorFormat("bad {0}", 42);
            Debug.LogException(new InvalidOperationException("oops"), ctx);
        }
        finally
        {
            // The event is static and would keep calling this handler after the test, so it is
            // removed even when a log call throws.
            Debug.MessageLogged -= Handler;
        }
        var entries = Console.Entries;
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, entries.Select(e => e.Type));
        Assert.Equal("bad 42", entries[2].Message);
        Assert.Same(ctx, entries[1].Context);
        Assert.IsType<InvalidOperationException>(entries[3].Exception);
        Assert.Equal(4, raised.Count);
    }

    [Fact]
    public void SwitchedOffConsoleLogsNothing()
    {
        Debug.logEnabled = false;
        Debug.LogError("hidden");
        Debug.logEnabled = true;
        Assert.Empty(Console.Entries);
    }

    /// <summary>
    /// Raised by the hooks below, which are static and so cannot reach a test instance; the test
    /// zeroes both before it runs them.
    /// </summary>
    public static int BeforeRuns, AfterRuns;

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void BeforeHook() => BeforeRuns++;

    /// <summary>
    /// With no argument the attribute means AfterSceneLoad, which is why this hook runs in the
    /// second batch.
    /// </summary>
    [RuntimeInitializeOnLoadMethod]
    private static void AfterHook() => AfterRuns++;

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
    private static void FailingHook() => throw new InvalidOperationException("hook failed");

    [Fact]
    public void StartUpHooksRunByMomentAndFailuresAreLogged()
    {
        BeforeRuns = AfterRuns = 0;
        // Run returns how many hooks it called for that moment in the whole assembly, so another
        // such hook anywhere in these tests would change this count and the next.
        Assert.Equal(1, RuntimeInitializer.Run(RuntimeInitializeLoadType.BeforeSceneLoad, typeof(ConsoleAndHookTests).Assembly));
        Assert.Equal((1, 0), (BeforeRuns, AfterRuns));
        // The count of 2 is AfterHook and FailingHook: a hook that throws still counts and does
        // not stop the other.
        Assert.Equal(2, RuntimeInitializer.Run(RuntimeInitializeLoadType.AfterSceneLoad, typeof(ConsoleAndHookTests).Assembly));
        Assert.Equal((1, 1), (BeforeRuns, AfterRuns));
        Assert.True(Console.Contains(LogType.Exception, "hook failed"));
    }

    [Fact]
    public void TimeFollowsTheSteppedFramesAndTheClock()
    {
        Time.timeScale = 2f;
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        Assert.Equal(2, Time.frameCount);
        // Each 0.1 s step is doubled by the scale, so two steps give 0.4 s of scaled time against
        // 0.2 s unscaled.
        Assert.Equal(0.2f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.4f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 5);
        Time.timeScale = 0f;
        EngineLoop.Step(0.1f);
        Assert.Equal(0.4f, Time.time, 5);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        EngineLoop.Step(5f); // a long frame is cut to the maximum delta
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLoop.Step(-1f));
    }

    [Fact]
    public void PhysicsStepsFollowScaledTime()
    {
        int steps = 0;
        EngineLoop.Subscribe(FramePhase.FixedUpdate, () =>
        {
            steps++;
            // Inside a physics step deltaTime reads the fixed 0.02 s; once the frame is over it
            // reads the frame's 0.05 s again.
            Assert.True(Time.inFixedTimeStep);
            Assert.Equal(0.02f, Time.deltaTime);
        });
        EngineLoop.Step(0.05f); // 2 steps (0.02, 0.04)
        Assert.Equal(2, steps);
        EngineLoop.Step(0.05f); // up to 0.10: 3 more
        Assert.Equal(5, steps);
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    [Fact]
    public void ResetForTestsEmptiesTheEngine()
    {
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        // Moves the frame count and the clock off zero, so the zeros below can only come from the
        // reset.
        EngineLoop.Step(1f);
        EngineLoop.ResetForTests();
        Assert.True(go == null);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
        Assert.Null(GameObject.Find("A"));
        Assert.Equal(0, SceneManagement.SceneManager.sceneCountInBuildSettings);
    }
}
