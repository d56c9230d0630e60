using System.Collections;

namespace Engine;

/// <summary>
/// Runs every routine of every component. Routines started during a pass join after it, so a routine never
/// resumes twice in one frame; stopped routines are marked done and dropped at the next compaction.
/// </summary>
/// <remarks>
/// Waiting on work that has already ended costs no frame: a routine that yields a routine already done, or a
/// nested routine that ends within its first step, goes on at once in the same pass. Such immediate resumes are
/// bounded: after <see cref="ImmediateResumeLimit"/> of them in a row the routine is logged and waits one frame,
/// so a routine that loops on finished work cannot hold the frame forever.
/// One waiter per routine: when a routine ends, the one routine whose yield made it wait (the last to yield it)
/// goes on at once in the same pass. Any other routine that yielded the same routine is not lost but is resumed
/// by the next frame pass that sees it done.
/// </remarks>
internal static class RoutineScheduler
{
    /// <summary>Immediate resumes of one routine in a row after which it waits a frame.</summary>
    internal const int ImmediateResumeLimit = 1000;

    private static readonly List<Coroutine> s_active = new(256);
    private static readonly List<Coroutine> s_joining = new();
    private static int s_passDepth;
    private static bool s_inEndOfFrame;
    private static long s_fixedSteps;
    private static bool s_someFinished;
    // Routines now waiting for the end of the frame or a physics step, so those passes can be skipped when none do.
    private static int s_endOfFrameWaiters, s_fixedStepWaiters;

    public static int ActiveCount => s_active.Count + s_joining.Count;

    internal static void ResetState()
    {
        s_active.Clear();
        s_joining.Clear();
        s_passDepth = 0;
        s_inEndOfFrame = false;
        s_fixedSteps = 0;
        s_someFinished = false;
        s_endOfFrameWaiters = s_fixedStepWaiters = 0;
    }

    /// <summary>Starts a routine: runs it up to its first yield now, then schedules it.</summary>
    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine, string? methodName)
    {
        var co = new Coroutine(owner, routine, methodName);
        owner.Routines.Add(co);
        Advance(co);
        if (!co.isDone)
        {
            if (s_passDepth > 0) s_joining.Add(co);
            else s_active.Add(co);
        }
        return co;
    }

    public static void Stop(Coroutine co)
    {
        if (co.isDone) return;
        LeaveWait(co);
        co.isDone = true;
        co.wasStopped = true;
        s_someFinished = true;
        co.Owner?.Routines.Remove(co);
    }

    /// <summary>The routine pass of a frame: resumes every routine whose wait is over.</summary>
    public static void RunFramePass() => Pass(RoutineWait.NextFrame);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public static void RunEndOfFramePass()
    {
        if (s_endOfFrameWaiters == 0) return;
        s_inEndOfFrame = true;
        try { Pass(RoutineWait.EndOfFrame); }
        finally { s_inEndOfFrame = false; }
    }

    /// <summary>Resumes routines waiting for a physics step; called after each step.</summary>
    public static void RunFixedStepPass()
    {
        s_fixedSteps++;
        if (s_fixedStepWaiters > 0) Pass(RoutineWait.FixedStep);
    }

    private static void Pass(RoutineWait pass)
    {
        s_passDepth++;
        int frame = Time.frameCount;
        try
        {
            int n = s_active.Count;
            for (int i = 0; i < n; i++)
            {
                Coroutine co = s_active[i];
                if (co.isDone || co.InMoveNext) continue;
                if (IsReady(co, pass, frame)) Advance(co);
            }
        }
        finally
        {
            s_passDepth--;
            if (s_passDepth == 0) Settle();
        }
    }

    private static bool IsReady(Coroutine co, RoutineWait pass, int frame)
    {
        switch (co.Wait)
        {
            case RoutineWait.EndOfFrame:
                return pass == RoutineWait.EndOfFrame && frame >= co.ResumeFrame;
            case RoutineWait.FixedStep:
                return pass == RoutineWait.FixedStep && s_fixedSteps >= (long)co.WaitValue;
        }
        if (pass != RoutineWait.NextFrame || frame < co.ResumeFrame) return false;
        switch (co.Wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.Seconds:
                return EngineLoop.TimeDouble >= co.WaitValue;
            case RoutineWait.Routine:
                return ((Coroutine)co.WaitObject!).isDone;
            case RoutineWait.Async:
                return ((AsyncOperation)co.WaitObject!).isDone;
            case RoutineWait.Custom:
                try
                {
                    return !((IEnumerator)co.WaitObject!).MoveNext();
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex, co.Owner);
                    Stop(co);
                    return false;
                }
            default:
                return true;
        }
    }

    private static void Advance(Coroutine co)
    {
        MonoBehaviour owner = co.Owner!;
        IEnumerator routine = co.Routine!;
        for (int resumes = 0; ; resumes++)
        {
            LeaveWait(co);
            bool more;
            co.InMoveNext = true;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, owner);
                more = false;
            }
            finally
            {
                co.InMoveNext = false;
            }
            if (co.isDone) return; // stopped from inside itself
            if (!more)
            {
                Finish(co, owner);
                return;
            }
            object? yielded = routine.Current;
            if (yielded is Coroutine { isDone: true })
            {
                if (resumes < ImmediateResumeLimit) continue;
                WaitAFrameAfterTooManyResumes(co);
                return;
            }
            SetWait(co, yielded);
            // A nested routine that ended within its first step is finished work too; a stop from inside it may
            // also have ended this routine.
            if (co.isDone || co.Wait != RoutineWait.Routine || !((Coroutine)co.WaitObject!).isDone) return;
            if (resumes >= ImmediateResumeLimit)
            {
                WaitAFrameAfterTooManyResumes(co);
                return;
            }
        }
    }

    private static void Finish(Coroutine co, MonoBehaviour owner)
    {
        co.isDone = true;
        s_someFinished = true;
        owner.Routines.Remove(co);
        // The routine waiting for this one goes on at once, in the same frame.
        if (co.Waiter is { isDone: false, InMoveNext: false, Wait: RoutineWait.Routine } waiter && ReferenceEquals(waiter.WaitObject, co))
            Advance(waiter);
    }

    private static void WaitAFrameAfterTooManyResumes(Coroutine co)
    {
        Debug.LogWarning("The routine " + (co.MethodName ?? co.Routine!.GetType().Name) + " waited on finished work "
            + ImmediateResumeLimit + " times in a row; it goes on next frame.", co.Owner);
        LeaveWait(co);
        co.WaitObject = null;
        co.ResumeFrame = Time.frameCount + 1;
    }

    private static void LeaveWait(Coroutine co)
    {
        if (co.Wait == RoutineWait.EndOfFrame) s_endOfFrameWaiters--;
        else if (co.Wait == RoutineWait.FixedStep) s_fixedStepWaiters--;
        co.Wait = RoutineWait.NextFrame;
    }

    private static void SetWait(Coroutine co, object? yielded)
    {
        int frame = Time.frameCount;
        co.ResumeFrame = frame + 1;
        co.WaitObject = null;
        switch (yielded)
        {
            case null:
                co.Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds ws:
                co.Wait = RoutineWait.Seconds;
                co.WaitValue = EngineLoop.TimeDouble + ws.seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = RoutineWait.EndOfFrame;
                s_endOfFrameWaiters++;
                co.ResumeFrame = s_inEndOfFrame ? frame + 1 : frame;
                break;
            case WaitForFixedUpdate:
                co.Wait = RoutineWait.FixedStep;
                s_fixedStepWaiters++;
                co.WaitValue = s_fixedSteps + 1;
                break;
            case Coroutine other:
                co.Wait = RoutineWait.Routine;
                co.WaitObject = other;
                other.Waiter = co;
                break;
            case AsyncOperation op:
                co.Wait = RoutineWait.Async;
                co.WaitObject = op;
                break;
            case CustomYieldInstruction custom:
                if (custom is WaitForSecondsRealtime realtime) realtime.Arm();
                co.Wait = RoutineWait.Custom;
                co.WaitObject = custom;
                break;
            case IEnumerator nested:
                // A nested routine runs on the same component and this one waits for it.
                co.Wait = RoutineWait.Routine;
                var child = Start(co.Owner!, nested, null);
                co.WaitObject = child;
                child.Waiter = co;
                break;
            default:
                co.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    private static void Settle()
    {
        if (s_someFinished)
        {
            s_someFinished = false;
            s_active.RemoveAll(static c => c.isDone);
        }
        if (s_joining.Count > 0)
        {
            foreach (var c in s_joining) if (!c.isDone) s_active.Add(c);
            s_joining.Clear();
        }
    }
}
