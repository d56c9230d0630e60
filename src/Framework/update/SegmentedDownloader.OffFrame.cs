using System.Collections;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    // Work that reads or writes whole segments (joining, proving a combine file, reading back a partial segment
    // for its checksum) runs on the thread pool, so no frame waits for the disk or a checksum; the routine that
    // started it looks once a frame whether it is through and only then changes segment states. A stop cancels
    // the work and waits for it (at most one slice), so no file is touched once StopDownload returns.
    private readonly List<Task> _offFrame = new();
    private CancellationTokenSource _stopWork = new();
    private readonly ManualResetEventSlim _workGate = new(true);
    // Slices the work may still take before a test's hold closes the gate; -1 while no hold is pending.
    private int _slicesBeforeHold = -1;
    private volatile bool _workHeld;

    private Task<T> RunOffFrame<T>(Func<CancellationToken, T> work)
    {
        var token = _stopWork.Token;
        var task = Task.Run(() => work(token), CancellationToken.None);
        _offFrame.Add(task);
        return task;
    }

    private Task<T> RunOffFrame<T>(Func<CancellationToken, Task<T>> work)
    {
        var token = _stopWork.Token;
        var task = Task.Run(() => work(token), CancellationToken.None);
        _offFrame.Add(task);
        return task;
    }

    /// <summary>A routine step that waits a frame at a time until <paramref name="task"/> is through.</summary>
    private static IEnumerator WaitOffFrame(Task task)
    {
        while (!task.IsCompleted) yield return null;
    }

    /// <summary>The result of work that is through; it no longer needs waiting for at a stop.</summary>
    private T Collect<T>(Task<T> task)
    {
        _offFrame.Remove(task);
        return task.Result;
    }

    /// <summary>Called by off-frame work before each slice: throws once stopped, waits while a test holds the work.</summary>
    private void Pace(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (Volatile.Read(ref _slicesBeforeHold) >= 0 && Interlocked.Decrement(ref _slicesBeforeHold) < 0) _workGate.Reset();
        if (_workGate.IsSet) return;
        _workHeld = true;
        try { _workGate.Wait(token); }
        finally { _workHeld = false; }
    }

    /// <summary>Bytes off-frame work reads or copies per slice; tests shrink it to catch a join inside a segment.</summary>
    internal int WorkSlice { get; set; } = JoinSliceSize;

    /// <summary>
    /// Lets off-frame work take <paramref name="afterSlices"/> more slices, then keeps it waiting until
    /// <see cref="ReleaseWork"/> or a stop: lets a test catch a join half-way.
    /// </summary>
    internal void HoldWork(int afterSlices = 0) => Volatile.Write(ref _slicesBeforeHold, afterSlices);

    internal void ReleaseWork()
    {
        Volatile.Write(ref _slicesBeforeHold, -1);
        _workGate.Set();
    }

    /// <summary>True while off-frame work waits at a test's hold.</summary>
    internal bool IsWorkHeld => _workHeld;

    private void StopOffFrame()
    {
        if (_offFrame.Count == 0) return;
        _stopWork.Cancel();
        foreach (var task in _offFrame)
        {
            try { task.Wait(); }
            catch (AggregateException) { } // cancelled, or a fault already logged by its routine
        }
        _offFrame.Clear();
        _stopWork.Dispose();
        _stopWork = new CancellationTokenSource();
    }
}
