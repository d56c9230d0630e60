namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets.
/// </summary>
/// <remarks>
/// Invariant: once destroyed, an object compares equal to <c>null</c> through the
/// overloaded operators and converts to <c>false</c>, while the managed reference stays
/// valid. Code that holds engine objects must test them with <c>==</c>/<see cref="IsAlive"/>,
/// never with <c>is null</c>, which sees only the managed reference.
/// </remarks>
public partial class Object
{
    [ProcessCache] // instance ids stay unique for the whole process
    private static int s_nextInstanceId;

    private int _instanceId = Interlocked.Decrement(ref s_nextInstanceId);
    private bool _destroyed;

    private string _name = string.Empty;

    /// <summary>The object's name (a component shares its scene object's name).</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A process-unique, never-reused id of this object.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True when <paramref name="obj"/> is a live engine object (not null and not destroyed).</summary>
    public static bool IsAlive(Object? obj) => obj is not null && !obj._destroyed;

    /// <summary>Marks the object destroyed; subclasses release what they own in <see cref="OnObjectDestroyed"/>.</summary>
    protected internal void MarkDestroyed()
    {
        if (_destroyed) return;
        _destroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Gives a fresh copy (made by cloning) an id of its own and clears its destroyed state.</summary>
    internal void AssignNewIdentity()
    {
        _instanceId = Interlocked.Decrement(ref s_nextInstanceId);
        _destroyed = false;
    }

    /// <summary>Called once when the object becomes destroyed.</summary>
    protected virtual void OnObjectDestroyed() { }

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public static bool operator ==(Object? a, Object? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
