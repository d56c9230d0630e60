namespace Engine.UI;

/// <summary>
/// A list of callbacks that UI components raise (a button's click, a toggle's change). Listeners run in the
/// order they were added. An exception from a listener propagates to the caller (the frame's
/// handler logs it), so the listeners after it do not run for that call.
/// </summary>
public class UIEvent : IUIEventCopy
{
    private List<Action> _listeners = new();

    /// <summary>Number of listeners added by code.</summary>
    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A new event of the same type with the same listeners.</summary>
    object IUIEventCopy.CopyForClone()
    {
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = new List<Action>(_listeners);
        return copy;
    }

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect on the next call.</summary>
    public void Invoke()
    {
        int count = _listeners.Count;
        if (count == 0) return;
        Action[] snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i]();
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}
