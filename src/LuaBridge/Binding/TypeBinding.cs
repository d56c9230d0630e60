using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>
/// The bindable surface of one host type, grouped the way Lua reaches it: methods by name (each name an
/// overload set), readable and writable members by name, indexers, operators and constructors. Built by
/// reflection once per type; the calls themselves go through compiled thunks.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>Hidden: values pushed as nil (type handles and other reflection members).</summary>
    public enum Kind { Exported, Delegate, List, Opaque, Hidden }

    [ProcessCache] // fixed operator names
    private static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    public TypeBinding(Type type, Kind kind)
    {
        Type = type;
        BindingKind = kind;
        if (kind == Kind.Exported) Collect();
        else if (kind == Kind.Delegate)
        {
            MethodInfo invoke = type.GetMethod("Invoke")!;
            InstanceMethods["Invoke"] = new List<MethodInfo> { invoke };
        }
    }

    public Type Type { get; }
    public Kind BindingKind { get; }

    /// <summary>Set for an exported struct without references: its values live inline in their userdata.</summary>
    public InlineType? Inline;

    /// <summary>Registry reference of the instance metatable; 0 until the first object of the type is pushed.</summary>
    public int MetatableRef;
    /// <summary>Registry reference of the instance methods table, where extension methods are added later.</summary>
    public int MethodsRef;
    /// <summary>Registry reference of the instance setters table, where extension methods are marked read-only.</summary>
    public int SettersRef;
    public readonly HashSet<string> MethodNames = new();

    public readonly Dictionary<string, List<MethodInfo>> InstanceMethods = new();
    public readonly Dictionary<string, List<MethodInfo>> StaticMethods = new();
    public readonly Dictionary<string, MemberInfo> InstanceGetters = new();
    public readonly Dictionary<string, MemberInfo> InstanceSetters = new();
    public readonly Dictionary<string, MemberInfo> StaticGetters = new();
    public readonly Dictionary<string, MemberInfo> StaticSetters = new();
    public readonly Dictionary<string, EventInfo> InstanceEvents = new();
    public readonly Dictionary<string, EventInfo> StaticEvents = new();
    public readonly List<MethodInfo> IndexGetters = new();
    public readonly List<MethodInfo> IndexSetters = new();
    public readonly Dictionary<string, List<MethodInfo>> Operators = new();
    public readonly List<ConstructorInfo> Constructors = new();

    private void Collect()
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (MethodInfo m in Type.GetMethods(flags))
        {
            if (!MemberFilter.IsBindable(m)) continue;
            if (m.IsSpecialName)
            {
                if (m.IsStatic && s_operators.TryGetValue(m.Name, out string? meta)) Add(Operators, meta, m);
                continue;
            }
            Add(m.IsStatic ? StaticMethods : InstanceMethods, m.Name, m);
        }
        foreach (PropertyInfo p in Type.GetProperties(flags).OrderBy(Depth))
        {
            if (!MemberFilter.IsBindable(p)) continue;
            MethodInfo? get = p.GetMethod is { IsPublic: true } g && MemberFilter.IsBindable(g) ? g : null;
            MethodInfo? set = p.SetMethod is { IsPublic: true } s && MemberFilter.IsBindable(s) ? s : null;
            if (p.GetIndexParameters().Length > 0)
            {
                if (get is { IsStatic: false }) IndexGetters.Add(get);
                if (set is { IsStatic: false }) IndexSetters.Add(set);
                continue;
            }
            bool isStatic = (get ?? set)?.IsStatic ?? false;
            // Ordered from base to derived, so a property hidden with 'new' gives way to the derived one.
            if (get != null) (isStatic ? StaticGetters : InstanceGetters)[p.Name] = p;
            if (set != null) (isStatic ? StaticSetters : InstanceSetters)[p.Name] = p;
        }
        foreach (FieldInfo f in Type.GetFields(flags).OrderBy(Depth))
        {
            if (!MemberFilter.IsBindable(f)) continue;
            (f.IsStatic ? StaticGetters : InstanceGetters)[f.Name] = f;
            if (!f.IsInitOnly && !f.IsLiteral) (f.IsStatic ? StaticSetters : InstanceSetters)[f.Name] = f;
        }
        foreach (EventInfo e in Type.GetEvents(flags))
        {
            if (!MemberFilter.IsBindable(e)) continue;
            if (e.AddMethod!.IsStatic) StaticEvents[e.Name] = e; else InstanceEvents[e.Name] = e;
        }
        if (!Type.IsAbstract && !typeof(Delegate).IsAssignableFrom(Type))
            foreach (ConstructorInfo c in Type.GetConstructors())
                if (MemberFilter.IsBindable(c)) Constructors.Add(c);
    }

    private int Depth(MemberInfo m)
    {
        int d = 0;
        for (Type? t = m.DeclaringType; t != null; t = t.BaseType) d++;
        return d;
    }

    private static void Add(Dictionary<string, List<MethodInfo>> map, string name, MethodInfo m)
    {
        if (!map.TryGetValue(name, out var list)) map[name] = list = new List<MethodInfo>();
        list.Add(m);
    }
}
