using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// One entry of a callback list that templates and scripts fill: either a callback, or a target object and
/// the name of one of its parameterless methods. Lists of entries are run with <see cref="Execute(List{EventDelegate})"/>.
/// </summary>
/// <remarks>
/// An entry whose <see cref="oneShot"/> flag is set leaves its list after it ran once. Two entries are equal
/// when they hold the same callback, or the same target and method name.
/// </remarks>
[Serializable]
public sealed class EventDelegate : IEquatable<EventDelegate>
{
    /// <summary>The parameterless callback an entry can hold.</summary>
    public delegate void Callback();

    [ProcessCache]
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Whether the entry leaves its list after it ran.</summary>
    public bool oneShot;

    [SerializeField] private Object? _target;
    [SerializeField] private string? _methodName;
    private Callback? _callback;
    private Callback? _bound;
    private bool _warned;

    /// <summary>An empty entry (it runs nothing until a callback or a target and method are set).</summary>
    public EventDelegate() { }

    /// <summary>An entry that runs <paramref name="callback"/>.</summary>
    public EventDelegate(Callback callback) => _callback = callback;

    /// <summary>An entry that calls the parameterless method <paramref name="methodName"/> of <paramref name="target"/>.</summary>
    public EventDelegate(Object target, string methodName)
    {
        _target = target;
        _methodName = methodName;
    }

    /// <summary>The object whose method the entry calls (none for a callback entry).</summary>
    public Object? target
    {
        get => _target;
        set { _target = value; _bound = null; _warned = false; }
    }

    /// <summary>The name of the target's parameterless method.</summary>
    public string? methodName
    {
        get => _methodName;
        set { _methodName = value; _bound = null; _warned = false; }
    }

    /// <summary>The callback the entry runs (none for a target-and-method entry).</summary>
    public Callback? callback
    {
        get => _callback;
        set => _callback = value;
    }

    /// <summary>True when the entry has something to run: a callback, or a live target with a method name.</summary>
    public bool isValid => _callback is not null || (Object.IsAlive(_target) && !string.IsNullOrEmpty(_methodName));

    /// <summary>
    /// Runs the entry. False when it had nothing to run: no callback, a destroyed target, or a method the
    /// target does not have (warned of once per entry). Exceptions of the callback reach the caller.
    /// </summary>
    public bool Execute()
    {
        if (_callback is not null)
        {
            _callback();
            return true;
        }
        if (!Object.IsAlive(_target) || string.IsNullOrEmpty(_methodName)) return false;
        Callback? bound = _bound ??= Bind(_target!, _methodName!);
        if (bound is null)
        {
            if (!_warned) Debug.LogWarning($"EventDelegate: {_target!.GetType().Name} \"{_target.name}\" has no parameterless method \"{_methodName}\"", _target);
            _warned = true;
            return false;
        }
        bound();
        return true;
    }

    /// <summary>
    /// Runs the entries that are in <paramref name="list"/> when the call starts, in list order, skipping
    /// null entries and entries with nothing to run; one-shot entries that ran leave the list. Entries that
    /// the callbacks add wait for the next call, so a list that grows itself still ends. A throwing callback
    /// is logged and the remaining entries still run.
    /// </summary>
    public static void Execute(List<EventDelegate?>? list)
    {
        if (list is null || list.Count == 0) return;
        int count = list.Count;
        EventDelegate?[] snapshot = ArrayPool<EventDelegate?>.Shared.Rent(count);
        list.CopyTo(0, snapshot, 0, count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                EventDelegate? entry = snapshot[i];
                if (entry is null) continue;
                bool ran;
                try
                {
                    ran = entry.Execute();
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex, entry._target);
                    ran = true;
                }
                if (ran && entry.oneShot) RemoveReference(list, entry);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<EventDelegate?>.Shared.Return(snapshot);
        }
    }

    /// <summary>
    /// Appends a copy of <paramref name="entry"/> with the one-shot flag <paramref name="oneShot"/>, unless an
    /// equal entry is already in the list; answers the appended copy, or the equal entry found.
    /// </summary>
    /// <exception cref="ArgumentNullException">The list or the entry is null.</exception>
    public static EventDelegate Add(List<EventDelegate?> list, EventDelegate entry, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(entry);
        foreach (EventDelegate? existing in list)
            if (existing is not null && existing.Equals(entry)) return existing;
        var copy = new EventDelegate { _callback = entry._callback, _target = entry._target, _methodName = entry._methodName, oneShot = oneShot };
        list.Add(copy);
        return copy;
    }

    /// <summary>Appends an entry for <paramref name="callback"/> unless one for it is already in the list.</summary>
    /// <exception cref="ArgumentNullException">The list or the callback is null.</exception>
    public static EventDelegate Add(List<EventDelegate?> list, Callback callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(list, new EventDelegate(callback), oneShot);
    }

    /// <summary>Removes the first entry equal to <paramref name="entry"/>; false when none is there.</summary>
    public static bool Remove(List<EventDelegate?>? list, EventDelegate? entry)
    {
        if (list is null || entry is null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } e && e.Equals(entry))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <inheritdoc/>
    public bool Equals(EventDelegate? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (_callback is not null || other._callback is not null) return Equals(_callback, other._callback);
        return ReferenceEquals(_target, other._target) && string.Equals(_methodName, other._methodName, StringComparison.Ordinal);
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is EventDelegate other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => _callback is not null
        ? _callback.GetHashCode()
        : HashCode.Combine(_target is null ? 0 : _target.GetInstanceID(), _methodName);

    /// <inheritdoc/>
    public override string ToString() => _callback is not null
        ? $"{_callback.Method.DeclaringType?.Name}.{_callback.Method.Name}"
        : $"{_target?.GetType().Name}.{_methodName}";

    /// <summary>A copy whose target is <paramref name="remap"/>'s answer for the old one (for copies of a hierarchy).</summary>
    internal EventDelegate CopyWith(Func<Object, Object> remap) => new()
    {
        _callback = _callback,
        _target = _target is null ? null : remap(_target),
        _methodName = _methodName,
        oneShot = oneShot,
    };

    private static void RemoveReference(List<EventDelegate?> list, EventDelegate entry)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], entry))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static Callback? Bind(Object target, string methodName)
    {
        var key = (target.GetType(), methodName);
        if (!s_methods.TryGetValue(key, out MethodInfo? method))
        {
            method = key.Item1.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is not null && method.ReturnType != typeof(void)) method = null;
            s_methods[key] = method;
        }
        return method is null ? null : (Callback)method.CreateDelegate(typeof(Callback), target);
    }
}
