namespace Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Components are made only by
/// <see cref="GameObject.AddComponent(Type)"/> (or by cloning), never with <c>new</c>.
/// </summary>
public class Component : Object
{
    internal GameObject? Owner;
    private ComponentTypeInfo? _typeInfo;

    // Lifecycle state, written only by the engine loop.
    internal bool Awoken;
    internal bool EnabledActive;   // OnEnable ran and OnDisable has not yet
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyStarted;
    internal int ListedMask;
    private int _tokenFixed, _tokenUpdate, _tokenLate;

    internal ComponentTypeInfo TypeInfo => _typeInfo ??= ComponentTypeInfo.Get(GetType());

    internal ref int ListToken(int slot)
    {
        if (slot == 0) return ref _tokenFixed;
        if (slot == 1) return ref _tokenUpdate;
        return ref _tokenLate;
    }

    /// <summary>The scene object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">When the component was made with <c>new</c> instead of AddComponent.</exception>
    public GameObject gameObject => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject; use AddComponent.");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => Owner?.name ?? base.name;
        set
        {
            if (Owner is not null) Owner.name = value;
            else base.name = value;
        }
    }

    /// <summary>The scene object's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>True for components that take part in callbacks now (behaviours override with their switch).</summary>
    internal virtual bool IsEnabledFlag => true;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.BroadcastMessage(methodName, value, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessageUpwards(methodName, value, options);

    /// <summary>Resets engine state on a fresh clone so that it starts its life anew on <paramref name="owner"/>.</summary>
    internal virtual void PrepareClone(GameObject owner)
    {
        AssignNewIdentity();
        Owner = owner;
        Awoken = EnabledActive = Started = StartQueued = DestroyStarted = false;
        ListedMask = 0;
        _tokenFixed = _tokenUpdate = _tokenLate = 0;
    }

    /// <summary>Called on a copy made by <see cref="Object.Instantiate(Object)"/> after all fields were copied and
    /// references into the copied hierarchy were redirected; components that own mutable state copy it here.</summary>
    protected internal virtual void OnAfterClone(Component source) { }
}
