namespace Engine.UI;

/// <summary>A <see cref="UIEvent"/> that passes one value (a toggle's state, a slider's value) to its listeners.</summary>
public class UIEvent<T> : IUIEventCopy
{
    private List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A new event of the same type with the same listeners.</summary>
    object IUIEventCopy.CopyForClone()
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = new List<Action<T>>(_listeners);
        return copy;
    }

    public void Invoke(T value)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        Action<T>[] snapshot = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i](value);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action<T>>.Shared.Return(snapshot);
        }
    }
}
