/*
 * Checks when a coroutine goes on after it yields work that is already over, and how the scheduler
 * stops such a routine from spinning forever. The routines log a tag with Time.frameCount, so the
 * log shows both the order and the frame of every resume; others count their steps against
 * RoutineScheduler.ImmediateResumeLimit. StartCoroutine runs a routine at once up to its first
 * real wait, so lines logged before any Step carry frame 0.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Waiting on work that has already ended goes on in the same pass, within a bound.</summary>
public class ImmediateResumeTests : EngineTest
{
    private sealed class Host : MonoBehaviour { }

    private static Host NewHost() => new GameObject("H").AddComponent<Host>();

    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator EndsAtOnce(string tag)
    {
        Log.Add($"{tag}@{Time.frameCount}");
        yield break;
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// The ways the awaited work can be over: started and ended inside the yield expression, ended
    /// earlier in the same pass, or a bare enumerator that ends at once, alone or several deep.
    /// </summary>
    public enum Finished { StartedRoutine, RoutineEndedEarlier, NestedRoutine, NestedChain }

    [Theory]
    [InlineData(Finished.StartedRoutine)]
    [InlineData(Finished.RoutineEndedEarlier)]
    [InlineData(Finished.NestedRoutine)]
    [InlineData(Finished.NestedChain)]
    public void Waiting_on_finished_work_goes_on_in_the_same_pass(Finished kind)
    {
        var host = NewHost();
        // Started before the waiter, so in frame 1 it is resumed and ends first; by the time the
        // waiter yields it, it is finished.
        Coroutine earlier = host.StartCoroutine(OneFrame());
        IEnumerator Waiter()
        {
            // Puts the rest of the routine into the pass of frame 1, so that the case is tried
            // inside a frame and not inside StartCoroutine.
            yield return null;
            Log.Add($"before@{Time.frameCount}");
            yield return kind switch
            {
                Finished.StartedRoutine => host.StartCoroutine(EndsAtOnce("inner")),
                Finished.RoutineEndedEarlier => earlier,
                Finished.NestedRoutine => EndsAtOnce("inner"),
                _ => Chain(3),
            };
            Log.Add($"after@{Time.frameCount}");
        }
        host.StartCoroutine(Waiter());

        Step();
        Assert.True(earlier.isDone);
        // Only the ends of the log are compared, since some kinds write their own lines in
        // between.
        Assert.Equal("before@1", Log.Lines[0]);
        Assert.Equal("after@1", Log.Lines[^1]);
    }

    // Nested routines that each end at once, several deep.
    private static IEnumerator Chain(int depth)
    {
        // Chain(3) nests down to Chain(0), so the lines come innermost first: chain0, chain1,
        // chain2, chain3.
        if (depth > 0) yield return Chain(depth - 1);
        Log.Add($"chain{depth}@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_started_on_finished_work_runs_past_it_before_StartCoroutine_returns()
    {
        IEnumerator Routine()
        {
            yield return Empty();
            yield return NewHost().StartCoroutine(Empty());
            Log.Add("past both");
        }

        Coroutine co = NewHost().StartCoroutine(Routine());

        Assert.True(co.isDone);
        Assert.Equal(["past both"], Log.Lines);
    }

    [Fact]
    public void After_a_thousand_immediate_resumes_in_a_row_the_routine_is_logged_and_waits_a_frame()
    {
        var host = NewHost();
        Coroutine done = host.StartCoroutine(Empty());
        int steps = 0;
        IEnumerator Spinner()
        {
            while (true)
            {
                steps++;
                yield return done;
            }
        }

        Coroutine co = host.StartCoroutine(Spinner());

        // The first step and then 1,000 immediate resumes; the next one waits for the frame.
        Assert.Equal(1 + RoutineScheduler.ImmediateResumeLimit, steps);
        Assert.False(co.isDone);
        Assert.Single(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("1000 times in a row"));
        Step();
        // The frame wait starts the count afresh: one resume by the frame and 1,000 immediate ones
        // add 1,001 steps, 2,002 in all.
        Assert.Equal(2 * (1 + RoutineScheduler.ImmediateResumeLimit), steps);
        host.StopCoroutine(co);
    }

    [Fact]
    public void Nested_routines_that_end_at_once_count_towards_the_bound()
    {
        int steps = 0;
        IEnumerator Spinner()
        {
            while (true)
            {
                steps++;
                // Each pass yields a new enumerator that ends without waiting, so no finished
                // Coroutine is involved, yet the same limit holds.
                yield return Empty();
            }
        }

        Coroutine co = NewHost().StartCoroutine(Spinner());

        Assert.Equal(1 + RoutineScheduler.ImmediateResumeLimit, steps);
        Assert.False(co.isDone);
        Step();
        Assert.Equal(2 * (1 + RoutineScheduler.ImmediateResumeLimit), steps);
    }

    [Fact]
    public void The_bound_counts_only_resumes_in_a_row()
    {
        // A routine that alternates finished work with a real frame wait never reaches the bound.
        var host = NewHost();
        Coroutine done = host.StartCoroutine(Empty());
        IEnumerator Routine()
        {
            for (int frame = 0; frame < 3; frame++)
            {
                // 999 immediate resumes stay one short of the limit, and the null wait below must
                // clear the count; if it did not, the second resume of the next frame would pass
                // the limit and log a warning.
                for (int i = 0; i < RoutineScheduler.ImmediateResumeLimit - 1; i++) yield return done;
                Log.Add($"frame{frame}@{Time.frameCount}");
                yield return null;
            }
        }
        host.StartCoroutine(Routine());
        Step(2);

        Assert.Equal(["frame0@0", "frame1@1", "frame2@2"], Log.Lines);
        Assert.DoesNotContain(Console.Entries, e => e.Type == LogType.Warning);
    }

    [Fact]
    public void A_nested_routine_that_stops_its_waiter_ends_both()
    {
        var host = NewHost();
        Coroutine? outer = null;
        IEnumerator Stopper()
        {
            // By now outer is assigned: Outer waits a frame first, so this runs only after
            // StartCoroutine has returned. It stops the routine that is waiting on this very one.
            host.StopCoroutine(outer!);
            yield break;
        }
        IEnumerator Outer()
        {
            yield return null;
            yield return Stopper();
            Log.Add("outer went on");
        }
        outer = host.StartCoroutine(Outer());

        Step(2);

        Assert.True(outer.isDone);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Two_waiters_of_one_routine_both_go_on_the_last_at_once_and_the_other_by_the_next_pass()
    {
        var host = NewHost();
        Coroutine work = host.StartCoroutine(OneFrame());
        IEnumerator Waiter(string tag)
        {
            // Both waiters are already waiting when work ends in frame 1. The last to wait must go
            // on in that frame; the first may do so in frame 1 or 2.
            yield return work;
            Log.Add($"{tag}@{Time.frameCount}");
        }
        host.StartCoroutine(Waiter("first"));
        host.StartCoroutine(Waiter("last"));

        Step(2);

        Assert.Contains("last@1", Log.Lines);
        Assert.Contains(Log.Lines, l => l is "first@1" or "first@2");
    }
}
