using System.Reflection;

namespace Engine.Physics;

/// <summary>
/// The trigger message methods of each component type, found once by name: an instance method with one parameter
/// that a <see cref="Collider"/> fits (a collider, a component, an engine object or any object).
/// </summary>
internal static class TriggerHandlers
{
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // A reflection cache: a fresh process finds the same methods.
    [ProcessCache]
    private static readonly Dictionary<(Type, int), Action<Component, Collider>?> s_cache = new();

    public static Action<Component, Collider>? For(Type type, int kind, string name)
    {
        if (s_cache.TryGetValue((type, kind), out var handler)) return handler;
        handler = Find(type, name);
        s_cache[(type, kind)] = handler;
        return handler;
    }

    private static Action<Component, Collider>? Find(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceAny))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef || !ps[0].ParameterType.IsAssignableFrom(typeof(Collider))) continue;
                return (Action<Component, Collider>)typeof(TriggerHandlers).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
            }
        }
        return null;
    }

    // A method taking a wider parameter binds to a delegate taking a collider (parameter contravariance).
    private static Action<Component, Collider> Bind<T>(MethodInfo m) where T : Component
    {
        var d = (Action<T, Collider>)Delegate.CreateDelegate(typeof(Action<T, Collider>), m);
        return (c, other) => d((T)c, other);
    }
}
