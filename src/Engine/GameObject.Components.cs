/*
 * Adds components to a game object, swaps its transform and looks components up on the object,
 * below it and above it. Everything works on the Components list, whose first slot holds the same
 * transform as the Transform field. Adding puts required components in first, then the new one,
 * and wakes and enables it through EngineLoop if the object is active. Lookups scan the list in
 * order and skip destroyed components; the hierarchy versions walk child or parent transforms and
 * pass over inactive objects unless told otherwise.
 */
namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Adds a component. When the object is active the component wakes inside this call (it is already
    /// findable on the object while it wakes), then is enabled. A transform subtype replaces the transform.
    /// </summary>
    /// <exception cref="ArgumentException">When the type is not a concrete component type.</exception>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type.", nameof(componentType));
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (typeof(Transform).IsAssignableFrom(componentType)) return ReplaceTransform(componentType);
        var info = ComponentTypeInfo.Get(componentType);
        // The lookup also matches subclasses, so an existing component derived from componentType
        // blocks the addition and is returned instead.
        if (info.DisallowMultiple && GetComponent(componentType) is { } existing)
        {
            Debug.LogWarning($"The component {componentType.Name} can't be added to '{name}' because it already has one.", this);
            return existing;
        }
        // Each requirement goes through AddComponent itself, so its own requirements come before
        // it, and on an active object it has woken before the dependent component exists. Abstract
        // requirements are skipped because they can't be instantiated.
        foreach (var required in info.Required)
            if (GetComponent(required) is null && !required.IsAbstract) AddComponent(required);
        var c = CreateComponentInstance(componentType);
        c.Owner = this;
        Components.Add(c);
        // On an inactive object the component stays unwoken here; RefreshActiveInHierarchy wakes
        // and enables it once the object becomes active.
        if (ActiveInHierarchyFlag)
        {
            EngineLoop.CallAwake(c);
            // Waking runs component code that may switch the object off, destroy the component or
            // disable it, so all three are checked again.
            if (ActiveInHierarchyFlag && !c.IsDestroyed && c.IsEnabledFlag) EngineLoop.CallEnable(c);
        }
        return c;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    internal static Component CreateComponentInstance(Type type)
    {
        try
        {
            // Non-public parameterless constructors are accepted too. An exception thrown inside
            // the constructor is not converted to ArgumentException.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException ex)
        {
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be added as a component.", nameof(type), ex);
        }
    }

    private Component ReplaceTransform(Type transformType)
    {
        // Only the exact type counts as already present: asking for plain Transform while a
        // subtype is in place does replace it.
        if (Transform.GetType() == transformType) return Transform;
        var replacement = (Transform)CreateComponentInstance(transformType);
        replacement.Owner = this;
        // Marked as woken, as in the GameObject constructor, so a later activation does not call
        // awake on it.
        replacement.Awoken = true;
        replacement.TakeOverFrom(Transform);
        Transform old = Transform;
        // List slot and field must change together, since component lookups read the list while
        // hierarchy walks read the field.
        Components[0] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
        return replacement;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first component of type T (a class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type) => Components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here loses no active object, because descendants of an inactive object are
        // inactive in the hierarchy too.
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        if (GetComponent<T>() is { } own) return own;
        for (int i = 0; i < Transform.childCount; i++)
            if (Transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The whole recursion fills one list, parents before their children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.childCount; i++) Transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            // Climbing continues past an inactive object, since a switched-off child can still
            // have an active parent.
            if (!includeInactive && !go.ActiveInHierarchyFlag) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Results run from this object outwards to the root.
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.ActiveInHierarchyFlag) continue;
            foreach (var c in go.Components)
                if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return list.ToArray();
    }

    internal void RemoveComponent(Component c) => Components.Remove(c);
}
