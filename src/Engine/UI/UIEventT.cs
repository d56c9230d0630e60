namespace Engine.UI;

/// <summary>A <see cref="UIEvent"/> that passes one value (a toggle's state, a slider's value) to its listeners.</summary>
public class UIEvent<T> : IUIEventCopy, IAfterFieldsRead
{
    private List<Action<T>> _listeners = new();
    [SerializeField] private List<PersistentCall?> _persistentCalls = new();

    /// <summary>Number of calls stored by the template.</summary>
    public int persistentCallCount => _persistentCalls.Count;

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
    object IUIEventCopy.CopyForClone(Func<Object, Object>? remap)
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = new List<Action<T>>(_listeners);
        copy._persistentCalls = PersistentCall.CopyAll(_persistentCalls, remap);
        return copy;
    }

    void IAfterFieldsRead.OnAfterFieldsRead() => PersistentCall.ResolveAll(_persistentCalls, typeof(T));

    /// <summary>Runs the stored calls (each guarded), then every code listener.</summary>
    public void Invoke(T value)
    {
        foreach (var call in _persistentCalls) GuardedCall.Run(static (c, v) => c!.Invoke(v), call, value, call!.target);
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
