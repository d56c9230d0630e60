/*
 * Checks when routines start, resume and end in relation to the frame loop, and the timed calls
 * made through Invoke. Small iterators log a tag with the current frame number, and Host logs its
 * Update and LateUpdate, so the order inside a frame can be read from the shared Log. A test
 * starts a routine, advances frames with Step, sometimes with a chosen frame length, and compares
 * the lines. The returned Coroutine tells through isDone whether the routine has ended, be it by
 * finishing, by being stopped or by throwing.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host : MonoBehaviour
    {
        private void Update() => Log.Add("Update");
        private void LateUpdate() => Log.Add("LateUpdate");
        public void Ping() => Log.Add($"Ping@{Time.frameCount}");
    }

    private static Host NewHost() => new GameObject("H").AddComponent<Host>();

    /// <summary>
    /// Yields count times and then logs an end line, so it ends count frames after its start.
    /// Frames("r", 2) started in frame 0 gives r0@0, r1@1 and r.end@2.
    /// </summary>
    private static IEnumerator Frames(string tag, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Log.Add($"{tag}{i}@{Time.frameCount}");
            yield return null;
        }
        Log.Add($"{tag}.end@{Time.frameCount}");
    }

    [Fact]
    public void RunsSynchronouslyToFirstYieldThenOncePerFrameAfterTheUpdateStep()
    {
        var host = NewHost();
        var co = host.StartCoroutine(Frames("r", 2));
        // The first line is there before any Step because StartCoroutine itself runs the body up
        // to its first yield.
        Assert.Equal(new[] { "r0@0" }, Log.Take());
        Step();
        Assert.Equal(new[] { "Update", "r1@1", "LateUpdate" }, Log.Take());
        Step();
        Assert.Equal(new[] { "Update", "r.end@2", "LateUpdate" }, Log.Take());
        Assert.True(co.isDone);
    }

    /// <summary>
    /// Yields one instruction and logs the frame it resumed in, which turns the length of a wait
    /// into a line that can be compared.
    /// </summary>
    private static IEnumerator Wait(object? instruction, string tag)
    {
        yield return instruction;
        Log.Add($"{tag}@{Time.frameCount}");
    }

    public static TheoryData<string, int> WaitCases => new()
    {
        // A 0.1 s frame: 1 s of scaled time at scale 0.5 takes 20 frames; real time ignores the scale.
        { "seconds", 20 },
        { "realtime", 10 },
    };

    [Theory, MemberData(nameof(WaitCases))]
    public void WaitsForScaledAndRealSeconds(string kind, int expectedFrame)
    {
        Time.timeScale = 0.5f;
        object wait = kind == "seconds" ? new WaitForSeconds(1f) : new WaitForSecondsRealtime(1f);
        NewHost().StartCoroutine(Wait(wait, kind));
        int frame = 0;
        // The local frame counter keeps pace with Time.frameCount, as both start at 0 and rise by
        // one for each Step. The limit of 50 ends the loop if the routine does not resume, and the
        // assertion below then fails instead of the test hanging.
        while (!Log.Lines.Contains($"{kind}@{frame}") && frame < 50) { Step(1, 0.1f); frame++; }
        Assert.Contains($"{kind}@{expectedFrame}", Log.Lines);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateOfTheSameFrame()
    {
        var host = NewHost();
        // One frame passes first and its lines are cleared, so the wait begins in frame 1 and ends
        // in frame 2, after that frame's LateUpdate.
        Step();
        Log.Clear();
        host.StartCoroutine(Wait(new WaitForEndOfFrame(), "eof"));
        Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "eof@2" }, Log.Take());
    }

    [Fact]
    public void WaitUntilAndCustomWaitsAreAskedOncePerFrame()
    {
        bool flag = false;
        var host = NewHost();
        host.StartCoroutine(Wait(new WaitUntil(() => flag), "until"));
        // WaitWhile releases on false and WaitUntil on true; negating the flag here lets one
        // change release both in frame 4.
        host.StartCoroutine(Wait(new WaitWhile(() => !flag), "while"));
        Step(3);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("until") || l.StartsWith("while"));
        flag = true;
        Step();
        Assert.Contains("until@4", Log.Lines);
        Assert.Contains("while@4", Log.Lines);
    }

    private static IEnumerator Outer()
    {
        Log.Add("outer.begin");
        // Yielding a bare enumerator runs it as a nested routine, and at once: inner0 is logged in
        // frame 0, still inside StartCoroutine.
        yield return Frames("inner", 2);
        Log.Add($"outer.after@{Time.frameCount}");
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        NewHost().StartCoroutine(Outer());
        Assert.Equal(new[] { "outer.begin", "inner0@0" }, Log.Take());
        Step(3);
        // The filter on "Update" drops the LateUpdate lines too, since that name contains it.
        var lines = Log.Take().Where(l => !l.Contains("Update")).ToArray();
        Assert.Equal(new[] { "inner1@1", "inner.end@2", "outer.after@2" }, lines); // the outer goes on in the frame the inner ends
    }

    [Fact]
    public void YieldingAStartedRoutineWaitsForIt()
    {
        var host = NewHost();
        IEnumerator Waiter()
        {
            // Here the wait is on the handle of a routine that already runs by itself. It logs w0
            // in frame 0 and ends in frame 1, and the waiter goes on in that same frame.
            yield return host.StartCoroutine(Frames("w", 1));
            Log.Add($"waiter@{Time.frameCount}");
        }
        host.StartCoroutine(Waiter());
        Step(3);
        Assert.Contains("w.end@1", Log.Lines);
        Assert.Contains("waiter@1", Log.Lines);
    }

    [Fact]
    public void StoppedFromInsideItselfItNeverResumes()
    {
        var host = NewHost();
        Coroutine? self = null;
        IEnumerator Routine()
        {
            // This yield lets StartCoroutine return and fill self before the routine uses it;
            // without it, self would still be null at the stop.
            yield return null;
            host.StopCoroutine(self);
            // Stopping does not cut short the run in progress: this line is still logged, and the
            // stop takes hold at the next yield.
            Log.Add("stopped-self");
            yield return null;
            Log.Add("resumed!");
        }
        self = host.StartCoroutine(Routine());
        Step(4);
        Assert.Contains("stopped-self", Log.Lines);
        Assert.DoesNotContain("resumed!", Log.Lines);
        Assert.True(self.isDone && self.wasStopped);
    }

    [Fact]
    public void StoppedFromAnotherRoutineOrAllAtOnce()
    {
        var host = NewHost();
        var victim = host.StartCoroutine(Frames("v", 10));
        IEnumerator Stopper()
        {
            yield return null;
            host.StopCoroutine(victim);
        }
        // Started after the victim, so in frame 1 the victim logs v1 first and is then stopped; v2
        // would come in frame 2.
        host.StartCoroutine(Stopper());
        var other = host.StartCoroutine(Frames("o", 10));
        Step(3);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("v2") || l.StartsWith("v3"));
        host.StopAllCoroutines();
        Log.Clear();
        Step(2);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith('o'));
        Assert.True(other.isDone);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesStopWithTheirComponent(string how)
    {
        var host = NewHost();
        var co = host.StartCoroutine(Frames("r", 10));
        Step();
        switch (how)
        {
            case "disable": host.enabled = false; break;
            case "deactivate": host.gameObject.SetActive(false); break;
            default: Object.Destroy(host); break;
        }
        Step();
        // Drops what was logged up to the frame after the stop, so that the check below covers
        // just the later frames.
        Log.Clear();
        // Switching the host back on must not revive its routines. A destroyed host has nothing to
        // switch on, so it is left alone.
        if (how != "destroy") { host.enabled = true; host.gameObject.SetActive(true); }
        Step(3);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith('r'));
        Assert.True(co.isDone);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsAnError()
    {
        var host = NewHost();
        host.gameObject.SetActive(false);
        // The body is not entered, not even up to its first yield, and the caller gets a handle
        // that is already done instead of null.
        var co = host.StartCoroutine(Frames("x", 1));
        Assert.True(co.isDone);
        Assert.Empty(Log.Lines);
        Assert.True(Console.Contains(LogType.Error, "inactive"));
    }

    [Fact]
    public void ExceptionInsideARoutineEndsItAndIsLogged()
    {
        IEnumerator Bad()
        {
            yield return null;
            // Thrown while Step resumes the routine; the exception goes to the console and does
            // not reach the caller of Step.
            throw new InvalidOperationException("routine failed");
        }
        var co = NewHost().StartCoroutine(Bad());
        Step(2);
        Assert.True(co.isDone);
        Assert.True(Console.Contains(LogType.Exception, "routine failed"));
    }

    /// <summary>
    /// Makes SetDone callable from the test, which can then choose the frame between which steps
    /// the operation completes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => SetDone();
    }

    [Fact]
    public void AsyncOperationResumesInTheFrameAfterItIsDone()
    {
        var op = new ManualOperation();
        int completedCalls = 0;
        op.completed += _ => completedCalls++;
        NewHost().StartCoroutine(Wait(op, "op"));
        Step(2);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("op"));
        op.Finish();
        Step();
        Assert.Contains("op@3", Log.Lines);
        Assert.Equal(1, completedCalls);
        op.completed += _ => completedCalls++; // added after done: runs at once
        // The count goes from 1 to 2: the late handler runs, and the first is not called again.
        Assert.Equal(2, completedCalls);
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterAPhysicsStep()
    {
        var host = NewHost();
        host.StartCoroutine(Wait(new WaitForFixedUpdate(), "fixed"));
        Step(1, 0.01f);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("fixed"));
        // The first 0.01 s frame brings no resume; the second, with 0.02 s passed in all, does.
        Step(1, 0.01f);
        Assert.Contains("fixed@2", Log.Lines);
    }

    [Fact]
    public void StartCoroutineByNameAndStopByName()
    {
        var host = new GameObject("N").AddComponent<Named>();
        host.StartCoroutine("Count", 3);
        Step(1);
        // Count(3) logs count3 at its start and count2 in frame 1, so stopping it here keeps
        // count1 from appearing.
        host.StopCoroutine("Count");
        Step(3);
        Assert.Equal(new[] { "count3", "count2" }, Log.Lines.Where(l => l.StartsWith("count")).ToArray());
    }

    private sealed class Named : MonoBehaviour
    {
        private IEnumerator Count(int n)
        {
            for (; n > 0; n--) { Log.Add($"count{n}"); yield return null; }
        }
    }

    [Fact]
    public void InvokeAndInvokeRepeatingUntilCancelled()
    {
        var host = NewHost();
        host.Invoke(nameof(Host.Ping), 0.6f);
        Step(2, 0.25f);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Ping"));
        // Two frames of 0.25 s reach 0.5 s, short of the 0.6 s delay; the third reaches 0.75 s and
        // makes the call.
        Step(1, 0.25f);
        Assert.Contains("Ping@3", Log.Lines);
        Log.Clear();

        host.InvokeRepeating(nameof(Host.Ping), 0f, 0.5f); // at t=0.75: due 0.75, 1.25, 1.75
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        Step(4, 0.25f); // frames 4..7 at t = 1.0, 1.25, 1.5, 1.75
        // Due times advance from the previous due time, not from the frame that made the call.
        // Counting from the call at t=1.0 would put the next ones at 1.5 and 2.0, and Ping@6 would
        // replace Ping@5.
        Assert.Equal(new[] { "Ping@4", "Ping@5", "Ping@7" }, Log.Lines.Where(l => l.StartsWith("Ping")).ToArray());
        host.CancelInvoke(nameof(Host.Ping));
        Assert.False(host.IsInvoking());
        Log.Clear();
        Step(4, 0.25f);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Ping"));
    }

    [Fact]
    public void InvokeOfAnUnknownMethodIsAnError()
    {
        NewHost().Invoke("Nope", 0f);
        Assert.True(Console.Contains(LogType.Error, "Nope"));
    }

    private sealed class RoutineStart : MonoBehaviour
    {
        /// <summary>
        /// A Start that returns an enumerator is run as a routine: its first part in the object's
        /// first frame, the rest one frame later.
        /// </summary>
        private IEnumerator Start()
        {
            Log.Add($"start@{Time.frameCount}");
            yield return null;
            Log.Add($"start.more@{Time.frameCount}");
        }
    }

    [Fact]
    public void StartWrittenAsARoutineRunsAsOne()
    {
        new GameObject("S").AddComponent<RoutineStart>();
        Step(2);
        Assert.Equal(new[] { "start@1", "start.more@2" }, Log.Lines.ToArray());
    }
}
