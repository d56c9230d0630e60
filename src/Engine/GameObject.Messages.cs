using System.Reflection;

namespace Engine;

public sealed partial class GameObject
{
    [ProcessCache] // reflection cache
    private static readonly Dictionary<(Type, string), MethodInfo[]> s_receivers = new();

    /// <summary>
    /// Calls the method of that name on every script component of this object, now. The method takes no
    /// argument or one that <paramref name="value"/> fits. Inactive objects receive nothing. Each call runs in its
    /// own try/catch; a missing receiver is an error unless <see cref="SendMessageOptions.DontRequireReceiver"/>.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed || !ActiveInHierarchyFlag) return;
        bool received = Deliver(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!", this);
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        foreach (var go in SubtreeActive(this)) received |= Deliver(go, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!", this);
    }

    /// <summary>Sends the message to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        for (Transform? t = Transform; t is not null; t = t.parent)
            if (t.gameObject.ActiveInHierarchyFlag) received |= Deliver(t.gameObject, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!", this);
    }

    /// <summary>
    /// Queues a message to the active object named <paramref name="objectName"/>, delivered on the main
    /// thread in the next frame's early phase. Callable from any thread (platform callbacks reply this way).
    /// A missing object is reported on the console when the message is delivered.
    /// </summary>
    public static void SendMessageQueued(string objectName, string methodName, string? arg)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        EngineLoop.Post(() =>
        {
            var target = Find(objectName);
            if (target is null)
            {
                Debug.LogWarning($"SendMessage: object {objectName} not found!");
                return;
            }
            target.SendMessage(methodName, arg, SendMessageOptions.RequireReceiver);
        });
    }

    private static IEnumerable<GameObject> SubtreeActive(GameObject go)
    {
        if (!go.ActiveInHierarchyFlag) yield break;
        yield return go;
        foreach (var child in go.Transform.ChildrenSnapshot())
            foreach (var d in SubtreeActive(child.gameObject)) yield return d;
    }

    private static bool Deliver(GameObject go, string methodName, object? value)
    {
        bool received = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not MonoBehaviour || c.IsDestroyed) continue;
            MethodInfo? chosen = null;
            object?[]? args = null;
            foreach (var m in Receivers(c.GetType(), methodName, preferNoArgument: value is null))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) { chosen = m; args = null; break; }
                if (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))
                {
                    chosen = m;
                    args = new[] { value };
                    break;
                }
            }
            if (chosen is null) continue;
            received = true;
            try
            {
                chosen.Invoke(c, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Debug.LogException(ex.InnerException, c);
            }
        }
        return received;
    }

    private static MethodInfo[] Receivers(Type type, string name, bool preferNoArgument)
    {
        var key = (type, preferNoArgument ? name : "\0" + name);
        if (s_receivers.TryGetValue(key, out var found)) return found;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Most derived first; with a value, one-argument overloads come first so that the value is used when it fits.
        var list = new List<MethodInfo>();
        for (Type? t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            list.AddRange(t.GetMethods(flags | BindingFlags.DeclaredOnly).Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters));
        found = (preferNoArgument ? list.OrderBy(m => m.GetParameters().Length) : list.OrderByDescending(m => m.GetParameters().Length)).ToArray();
        s_receivers[key] = found;
        return found;
    }
}
