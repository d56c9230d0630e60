/*
 * Builds one record per component type on the first call to Get and hands the same record to later
 * callers. The constructor fills the callback fields through Find, FindBool and FindRoutineStart;
 * each asks Lookup for the method, then closes a generic Make method over the declaring class to
 * obtain a delegate taking a plain Component. A null field means that the type has no usable
 * method of that name. Because components of one type share the record, a new ExecutionOrder
 * applies to them all.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the engine knows about a component type: its callbacks as cached open delegates (found once by
/// name, so per-frame calls use no reflection), its execution order and its add rules.
/// </summary>
internal sealed class ComponentTypeInfo
{
    /// <summary>
    /// DeclaredOnly limits a search to one class, so Lookup can walk the bases itself; reflection
    /// on a derived type does not return a base class's private methods.
    /// </summary>
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();
    /// <summary>
    /// A null value is kept as well, so a name the type lacks is searched for only once.
    /// </summary>
    [ProcessCache] // reflection cache
    private static readonly Dictionary<(Type, string), Action<Component>?> s_named = new();

    public readonly Type Type;
    public readonly Action<Component>? Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy;
    public readonly Action<Component>? OnApplicationQuit, OnTransformParentChanged, OnTransformChildrenChanged, OnRectTransformDimensionsChange;
    public readonly Action<Component, bool>? OnApplicationPause, OnApplicationFocus;
    public readonly bool DisallowMultiple;
    /// <summary>Whether the type is a behaviour (has an on/off switch), asked for every component layout passes.</summary>
    public readonly bool IsBehaviour;
    public readonly UI.LayoutRole LayoutRoles;
    public readonly Type[] Required;
    public readonly int DefaultOrder;
    /// <summary>
    /// CallbackList copies this into its entries when a component is added, so after a change
    /// entries already listed keep their old place until RequestResort.
    /// </summary>
    public int ExecutionOrder;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Awake = Find(type, "Awake");
        OnEnable = Find(type, "OnEnable");
        // Find rejects a Start that returns an enumerator because it is not void, and only then is
        // the routine form tried.
        Start = Find(type, "Start") ?? FindRoutineStart(type);
        Update = Find(type, "Update");
        FixedUpdate = Find(type, "FixedUpdate");
        LateUpdate = Find(type, "LateUpdate");
        OnDisable = Find(type, "OnDisable");
        OnDestroy = Find(type, "OnDestroy");
        OnApplicationQuit = Find(type, "OnApplicationQuit");
        OnTransformParentChanged = Find(type, "OnTransformParentChanged");
        OnTransformChildrenChanged = Find(type, "OnTransformChildrenChanged");
        OnRectTransformDimensionsChange = Find(type, "OnRectTransformDimensionsChange");
        OnApplicationPause = FindBool(type, "OnApplicationPause");
        OnApplicationFocus = FindBool(type, "OnApplicationFocus");
        IsBehaviour = typeof(Behaviour).IsAssignableFrom(type);
        LayoutRoles = UI.LayoutRoles.Of(type);
        DisallowMultiple = type.GetCustomAttribute<DisallowMultipleComponent>(inherit: true) is not null;
        // One attribute names up to three types and a class may inherit further ones; nulls and
        // repeats are dropped, so (A, B, null) with (B, null, null) gives A, B.
        Required = type.GetCustomAttributes<RequireComponent>(inherit: true)
            .SelectMany(r => new[] { r.m_Type0, r.m_Type1, r.m_Type2 })
            .Where(t => t is not null).Select(t => t!).Distinct().ToArray();
        DefaultOrder = type.GetCustomAttribute<DefaultExecutionOrderAttribute>(inherit: true)?.order ?? 0;
        ExecutionOrder = DefaultOrder;
    }

    public static ComponentTypeInfo Get(Type type)
    {
        if (!s_cache.TryGetValue(type, out var info))
        {
            info = new ComponentTypeInfo(type);
            s_cache[type] = info;
        }
        return info;
    }

    /// <summary>Returns every type to its attribute order (engine reset).</summary>
    internal static void ResetState()
    {
        foreach (var info in s_cache.Values) info.ExecutionOrder = info.DefaultOrder;
    }

    /// <summary>A parameterless instance method of the type by name (for timed calls), or null.</summary>
    public static Action<Component>? FindNamed(Type type, string name)
    {
        if (!s_named.TryGetValue((type, name), out var fn))
        {
            fn = Find(type, name);
            s_named[(type, name)] = fn;
        }
        return fn;
    }

    /// <summary>
    /// Stops before Component and Object, so methods declared there are never taken for callbacks.
    /// If both a class and its base declare Awake, only the derived one is returned, and the base
    /// one runs only if the derived calls it.
    /// </summary>
    private static MethodInfo? Lookup(Type type, string name, Type[] parameters)
    {
        // The most derived declaration wins, whatever its access, as scripts declare these privately.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
        {
            var m = t.GetMethod(name, InstanceAny, null, parameters, null);
            if (m is not null) return m;
        }
        return null;
    }

    private static Action<Component>? Find(Type type, string name)
    {
        var m = Lookup(type, name, Type.EmptyTypes);
        // A most derived match with another return type gives null; the search does not go on to a
        // base class's void method. A method with open type parameters cannot be bound to a
        // delegate.
        if (m is null || m.ReturnType != typeof(void) || m.ContainsGenericParameters) return null;
        // The class is known only at run time, so the generic method is closed by reflection here,
        // once, and later calls go through the delegate.
        return (Action<Component>)typeof(ComponentTypeInfo).GetMethod(nameof(MakeAction), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
    }

    private static Action<Component, bool>? FindBool(Type type, string name)
    {
        var m = Lookup(type, name, new[] { typeof(bool) });
        if (m is null || m.ReturnType != typeof(void) || m.ContainsGenericParameters) return null;
        return (Action<Component, bool>)typeof(ComponentTypeInfo).GetMethod(nameof(MakeBoolAction), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
    }

    /// <summary>A start step written as a routine (returning an enumerator) is started as one.</summary>
    private static Action<Component>? FindRoutineStart(Type type)
    {
        // MakeRoutineStart constrains its type argument to MonoBehaviour, which supplies
        // StartCoroutine; closing it over another class would throw.
        if (!typeof(MonoBehaviour).IsAssignableFrom(type)) return null;
        var m = Lookup(type, "Start", Type.EmptyTypes);
        if (m is null || m.ReturnType != typeof(IEnumerator) || m.ContainsGenericParameters) return null;
        return (Action<Component>)typeof(ComponentTypeInfo).GetMethod(nameof(MakeRoutineStart), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
    }

    private static Action<Component> MakeAction<T>(MethodInfo m) where T : Component
    {
        // No target is bound, so the delegate takes the instance as its first argument and one
        // delegate serves every component of the type.
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)c);
    }

    private static Action<Component, bool> MakeBoolAction<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, bool>>();
        return (c, b) => d((T)c, b);
    }

    private static Action<Component> MakeRoutineStart<T>(MethodInfo m) where T : MonoBehaviour
    {
        var d = m.CreateDelegate<Func<T, IEnumerator>>();
        // For an iterator method the inner call only creates the enumerator; its body runs once
        // StartCoroutine advances it.
        return c => ((T)c).StartCoroutine(d((T)c));
    }
}
