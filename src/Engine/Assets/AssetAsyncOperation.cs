namespace Engine;

/// <summary>
/// Base of the asset system's asynchronous requests. The work runs on the main thread: at the next
/// frame's request step (<see cref="RunPending"/>), or at once when the result is read early, which
/// forces the request to complete.
/// </summary>
public abstract class AssetAsyncOperation
{
    private static readonly List<AssetAsyncOperation> s_pending = new();
    private Action<AssetAsyncOperation>? _completed;

    private protected AssetAsyncOperation()
    {
        lock (s_pending) s_pending.Add(this);
    }

    /// <summary>True once the work has finished (successfully or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float progress => isDone ? 1f : 0f;

    /// <summary>Higher runs first within one frame's request step.</summary>
    public int priority { get; set; }

    /// <summary>Raised once when the request is done; a handler added after that runs at once.</summary>
    public event Action<AssetAsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Runs every request started before this call (the engine calls it once per frame).</summary>
    public static void RunPending()
    {
        AssetAsyncOperation[] batch;
        lock (s_pending)
        {
            batch = s_pending.OrderByDescending(o => o.priority).ToArray();
            s_pending.Clear();
        }
        foreach (var op in batch) op.Complete();
    }

    /// <summary>Does the work now if it has not run yet.</summary>
    private protected void Complete()
    {
        if (isDone) return;
        lock (s_pending) s_pending.Remove(this);
        try
        {
            Execute();
        }
        catch (Exception ex)
        {
            AssetLog.Error($"An asset request failed: {ex}");
        }
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AssetAsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { AssetLog.Error($"A completion handler of an asset request threw: {ex}"); }
        }
    }

    /// <summary>The request's work; its result is stored by the subclass.</summary>
    private protected abstract void Execute();
}
