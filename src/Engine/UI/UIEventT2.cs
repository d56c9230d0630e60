namespace Engine.UI;

/// <summary>A UI event that passes two values to its code listeners (a number and the one it replaced, say).</summary>
public class UIEvent<T0, T1> : IUIEventCopy
{
    private List<Action<T0, T1>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T0, T1> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    object IUIEventCopy.CopyForClone(Func<Object, Object>? remap)
    {
        var copy = (UIEvent<T0, T1>)MemberwiseClone();
        copy._listeners = new List<Action<T0, T1>>(_listeners);
        return copy;
    }

    /// <summary>Runs every listener in the order they were added; a listener added meanwhile waits for the next raise.</summary>
    public void Invoke(T0 arg0, T1 arg1)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        Action<T0, T1>[] snapshot = System.Buffers.ArrayPool<Action<T0, T1>>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i](arg0, arg1);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action<T0, T1>>.Shared.Return(snapshot);
        }
    }
}
