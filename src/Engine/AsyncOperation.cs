namespace Engine;

/// <summary>
/// Progress of work that finishes in a later frame (scene loads, bundle and asset requests, web requests).
/// A routine that yields one resumes in the first frame after it is done. Subclasses report with
/// <see cref="SetProgress"/> and <see cref="SetDone"/> on the main thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work has finished (successfully or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>0 to 1; scene loads stop at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; private set; }

    /// <summary>Order among operations of the same kind; higher first where the kind supports it.</summary>
    public int priority { get; set; }

    /// <summary>For scene loads: whether the loaded scene may become live; other operations ignore it.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>An operation that is already done (for work that finished synchronously).</summary>
    public static AsyncOperation CreateCompleted()
    {
        var op = new AsyncOperation();
        op.SetDone();
        return op;
    }

    protected void SetProgress(float value) => progress = Mathf.Clamp01(value);

    /// <summary>Marks the operation done with progress 1 and raises <see cref="completed"/>; later calls do nothing.</summary>
    protected void SetDone()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation>? handler)
    {
        if (handler is not null) GuardedCall.Run(handler, this);
    }
}
