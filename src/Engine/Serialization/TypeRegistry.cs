using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Maps the type names written in scenes, templates, data assets and bundles to classes. Every class is
/// known by its full name and, unless two classes share it, by its short name. The engine's own classes
/// are registered on first use; other assemblies register theirs with <see cref="RegisterAssembly"/>.
/// </summary>
public static class TypeRegistry
{
    [ProcessCache] // types by stored name, from the loaded assemblies
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    [ProcessCache] // the same table, by type
    private static readonly ConcurrentDictionary<Type, string> s_names = new();
    [ProcessCache] // assemblies already scanned into it
    private static readonly ConcurrentDictionary<Assembly, bool> s_assemblies = new();

    static TypeRegistry()
    {
        RegisterAssembly(typeof(Object).Assembly);
        // A template's stored kind is "GameObject" and a scene's "Scene"; both name classes here.
    }

    /// <summary>Registers <paramref name="type"/> under its full name, its short name, and <paramref name="name"/> when given.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.FullName is { } full) s_byName[full] = type;
        s_byName.TryAdd(type.Name, type);
        if (name is not null) s_byName[name] = type;
        s_names.TryAdd(type, name ?? type.Name);
    }

    /// <summary>Registers <typeparamref name="T"/>.</summary>
    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>Registers every public concrete engine-object class of <paramref name="assembly"/> (components, data assets, asset classes). Registering twice does nothing.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!s_assemblies.TryAdd(assembly, true)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (t.IsPublic || t.IsNestedPublic)
                if (!t.IsGenericTypeDefinition && typeof(Object).IsAssignableFrom(t)) Register(t);
    }

    /// <summary>The class registered under <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string? name) => name is not null && s_byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>The name under which <paramref name="type"/> is written (registering it when it was not).</summary>
    public static string GetName(Type type)
    {
        if (!s_names.TryGetValue(type, out var n)) { Register(type); n = s_names[type]; }
        return n;
    }
}
