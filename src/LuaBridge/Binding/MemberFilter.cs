using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>
/// Decides which host members scripts may see. Anything that hands out type handles, reflection, native
/// pointers or assembly loading is never bound, whichever exported type declares it, so no chain of
/// exported members leads from a script to arbitrary host code. The one exception is a plain input
/// parameter of type <see cref="Type"/>: scripts fill it with the class table of an exported type, so
/// members like <c>LoadAsset(path, type)</c> work while no type handle ever flows back to a script.
/// </summary>
internal static class MemberFilter
{
    public static bool IsForbiddenType(Type t)
    {
        while (t.HasElementType)
        {
            if (t.IsPointer) return true;
            t = t.GetElementType()!;
        }
        if (t.IsPointer || t.IsByRefLike || t.IsFunctionPointer) return true;
        if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return true;
        if (t == typeof(Delegate) || t == typeof(MulticastDelegate) || t == typeof(IntPtr) || t == typeof(UIntPtr)
            || t == typeof(AppDomain) || t == typeof(Activator) || t == typeof(RuntimeTypeHandle)
            || t == typeof(RuntimeMethodHandle) || t == typeof(RuntimeFieldHandle) || t == typeof(Environment))
            return true;
        string ns = t.Namespace ?? string.Empty;
        if (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime", StringComparison.Ordinal) || ns == "System.Diagnostics"
            || ns == "System.IO" || ns.StartsWith("System.Threading", StringComparison.Ordinal)
            || ns.StartsWith("System.Security", StringComparison.Ordinal) || ns.StartsWith("LuaBridge.Interop", StringComparison.Ordinal))
            return true;
        if (t.IsGenericType)
            foreach (Type a in t.GetGenericArguments())
                if (IsForbiddenType(a)) return true;
        return false;
    }

    /// <summary>Whether scripts may call <paramref name="m"/>; its <see cref="Type"/> input parameters take class tables.</summary>
    public static bool IsBindable(MethodBase m) => IsBindable(m, acceptClassParameters: true);

    /// <summary>A parameter that a script fills with an exported class: exactly <see cref="Type"/>, by value.
    /// <c>ref</c>/<c>out</c>/<c>in</c> (the callee could hand a type back), arrays and containers of types and
    /// subclasses of <see cref="Type"/> stay forbidden.</summary>
    public static bool IsClassParameter(ParameterInfo p) => p.ParameterType == typeof(Type) && !p.IsOut;

    private static bool IsBindable(MethodBase m, bool acceptClassParameters)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || m.IsDefined(typeof(HostOnlyAttribute), false)) return false;
        if (m.DeclaringType == typeof(object) && m.Name is nameof(GetType) or "MemberwiseClone" or "Finalize") return false;
        if (m.GetCustomAttribute<ObsoleteAttribute>()?.IsError == true) return false;
        if (m is MethodInfo mi && IsForbiddenType(mi.ReturnType)) return false;
        foreach (ParameterInfo p in m.GetParameters())
            if (IsForbiddenType(p.ParameterType) && !(acceptClassParameters && IsClassParameter(p))) return false;
        return true;
    }

    public static bool IsBindable(PropertyInfo p)
    {
        if (IsForbiddenType(p.PropertyType) || p.IsDefined(typeof(HostOnlyAttribute), false)) return false;
        foreach (ParameterInfo ip in p.GetIndexParameters())
            if (IsForbiddenType(ip.ParameterType)) return false;
        return true;
    }

    public static bool IsBindable(FieldInfo f) => !IsForbiddenType(f.FieldType) && !f.IsDefined(typeof(HostOnlyAttribute), false);

    /// <summary>An event shows when a Lua function can become its handler (so never one that passes types).</summary>
    public static bool IsBindable(EventInfo e) => e.EventHandlerType != null && !e.IsDefined(typeof(HostOnlyAttribute), false) && !IsForbiddenType(e.EventHandlerType)
        && IsConvertibleDelegate(e.EventHandlerType) && e.AddMethod is { IsPublic: true } && e.RemoveMethod is { IsPublic: true };

    /// <summary>Delegate types that Lua functions may become: any delegate whose signature is bindable with
    /// no <see cref="Type"/> in it at all, since a delegate's parameters flow from the host into the script.</summary>
    public static bool IsConvertibleDelegate(Type t)
    {
        if (!typeof(Delegate).IsAssignableFrom(t) || t == typeof(Delegate) || t == typeof(MulticastDelegate) || t.ContainsGenericParameters)
            return false;
        MethodInfo? invoke = t.GetMethod("Invoke");
        return invoke != null && IsBindable(invoke, acceptClassParameters: false);
    }

    /// <summary>Host values that never reach a script, whatever static type carried them (an <c>object</c>
    /// return, a list element, a delegate argument): type handles and other reflection members.</summary>
    public static bool IsHiddenValueType(Type runtimeType) => typeof(MemberInfo).IsAssignableFrom(runtimeType);
}
