using System.Reflection;

namespace Engine;

/// <summary>Finds and runs the start-up hooks marked with <see cref="RuntimeInitializeOnLoadMethodAttribute"/>.</summary>
public static class RuntimeInitializer
{
    /// <summary>
    /// Runs every static parameterless method of the given assemblies marked for <paramref name="loadType"/>,
    /// in a stable order (by type name, then method name). A hook that throws is logged and the rest still run.
    /// </summary>
    /// <returns>The number of hooks run.</returns>
    public static int Run(RuntimeInitializeLoadType loadType, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        int count = 0;
        foreach (var m in FindHooks(loadType, assemblies))
        {
            count++;
            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Debug.LogException(ex.InnerException);
            }
        }
        return count;
    }

    /// <summary>The hooks <see cref="Run"/> would call, in order.</summary>
    public static IReadOnlyList<MethodInfo> FindHooks(RuntimeInitializeLoadType loadType, params Assembly[] assemblies)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var hooks = new List<MethodInfo>();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                foreach (var m in t.GetMethods(flags))
                {
                    var attr = m.GetCustomAttribute<RuntimeInitializeOnLoadMethodAttribute>();
                    if (attr is null || attr.loadType != loadType) continue;
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        Debug.LogError($"Start-up hook {t.FullName}.{m.Name} must be static and take no arguments.");
                        continue;
                    }
                    hooks.Add(m);
                }
            }
        }
        return hooks.OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal).ToArray();
    }
}
