namespace Engine.UI;

/// <summary>
/// A list of callbacks that UI components raise (a button's click, a toggle's change). The calls a template
/// stored ("_persistentCalls") run first, each guarded so that a failing one is logged and the next runs; then the
/// listeners added by code, in the order they were added. An exception from a code listener propagates to the
/// caller (the frame's handler logs it), so the listeners after it do not run for that call.
/// </summary>
public class UIEvent : IUIEventCopy, IAfterFieldsRead
{
    private List<Action> _listeners = new();
    [SerializeField] private List<PersistentCall?> _persistentCalls = new();

    /// <summary>Number of calls stored by the template.</summary>
    public int persistentCallCount => _persistentCalls.Count;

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
    object IUIEventCopy.CopyForClone(Func<Object, Object>? remap)
    {
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = new List<Action>(_listeners);
        copy._persistentCalls = PersistentCall.CopyAll(_persistentCalls, remap);
        return copy;
    }

    void IAfterFieldsRead.OnAfterFieldsRead() => PersistentCall.ResolveAll(_persistentCalls, null);

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect on the next call.</summary>
    public void Invoke()
    {
        foreach (var call in _persistentCalls) GuardedCall.Run(static c => c!.Invoke(), call, call!.target);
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
