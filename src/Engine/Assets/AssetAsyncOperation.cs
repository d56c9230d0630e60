namespace Engine;

/// <summary>
/// Base of the asset system's asynchronous requests. The work runs on the main thread in the early phase
/// of the next frame (higher <see cref="AsyncOperation.priority"/> first, then in start order), or at once
/// when the result is read early, which forces the request to complete. A routine may wait on a request.
/// </summary>
public abstract class AssetAsyncOperation : AsyncOperation
{
    private static readonly List<AssetAsyncOperation> s_pending = new();
    private static readonly List<AssetAsyncOperation> s_batch = new();
    private bool _running;

    private protected AssetAsyncOperation()
    {
        lock (s_pending) s_pending.Add(this);
    }

    /// <summary>Runs every request started before this call; the engine loop calls it once per frame.</summary>
    internal static void RunPending()
    {
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            s_batch.AddRange(s_pending);
            s_pending.Clear();
        }
        SortByPriority(s_batch);
        try
        {
            // Completion handlers may start new requests: those wait for the next frame.
            for (int i = 0; i < s_batch.Count; i++) s_batch[i].Complete();
        }
        finally
        {
            s_batch.Clear();
        }
    }

    /// <summary>Does the work now if it has not run yet, then reports the request done.</summary>
    private protected void Complete()
    {
        if (isDone || _running) return;
        _running = true;
        lock (s_pending) s_pending.Remove(this);
        GuardedCall.Run(static op => op.Execute(), this);
        SetDone();
    }

    /// <summary>The request's work; its result is stored by the subclass.</summary>
    private protected abstract void Execute();

    // Stable, so that requests of equal priority keep their start order; batches are small.
    private static void SortByPriority(List<AssetAsyncOperation> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var op = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].priority < op.priority)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = op;
        }
    }

    // A process-state reset drops requests not yet run: they never complete.
    internal static void ResetState()
    {
        lock (s_pending) s_pending.Clear();
        s_batch.Clear();
    }
}
