using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Finds the mutable static state of an assembly and which of it a layer's reset table really resets. The
/// guard test of each layer fails for state that is neither reset by a row nor marked as a process cache.
/// </summary>
/// <remarks>
/// The rule, chosen so that it catches the usual leak (a field added to a type whose reset never mentions it)
/// without false alarms from values that cannot change:
/// <list type="bullet">
/// <item>A static field is mutable state when it is not constant and either can be assigned (not
/// <c>readonly</c>; auto-property and event backing fields included) or is <c>readonly</c> but holds something
/// whose contents change: an array, a collection, or an object with assignable instance fields. Value types,
/// strings, types, delegates, text encodings, plain lock objects, immutable and frozen collections and sequences held through a
/// read-only interface (<c>IReadOnlyList</c> and kin) cannot change.</item>
/// <item>A field is reset when the IL of some row's reset method touches it (loads, stores or takes its address),
/// following calls into methods of the row's owner type (and the types it nests) and into static property and
/// event accessors of the same assembly, which stand for their backing fields. A reset may hand parts of its work
/// to static methods of other types of the assembly (a row that resets a whole layer); those are followed with
/// their own type as the owner. A field whose reset forgot it is never touched; reading a field to decide how to
/// reset it counts as touching, which the reviewer of that reset sees.</item>
/// <item>A field marked <c>[ProcessCache]</c> (matched by name, so that layers without the engine declare their
/// own) holds what a fresh process would rebuild the same, and may survive.</item>
/// </list>
/// Compiler-generated types (lambda caches, state machines) are skipped: they hold delegates and per-call state.
/// </remarks>
public static class StaticStateScan
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    private static readonly HashSet<Type> s_readOnlyViews =
    [
        typeof(IEnumerable<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>),
    ];
    private static readonly OpCode[] s_oneByte = new OpCode[256];
    private static readonly OpCode[] s_twoByte = new OpCode[256];

    static StaticStateScan()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_oneByte[v] = op;
            else s_twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>Every mutable static field of the assembly, compiler-generated types left out.</summary>
    public static IReadOnlyList<FieldInfo> MutableStatics(Assembly assembly) =>
        LoadableTypes(assembly)
            .Where(t => !IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(IsMutable)
            .ToList();

    /// <summary>Whether <paramref name="field"/> is marked as a process cache.</summary>
    public static bool IsProcessCache(FieldInfo field) =>
        field.CustomAttributes.Any(a => a.AttributeType.Name == "ProcessCacheAttribute");

    /// <summary>
    /// The mutable static fields of <paramref name="assembly"/> that no row of <paramref name="rows"/> resets
    /// and that are not process caches, as "Type.field" texts.
    /// </summary>
    public static IReadOnlyList<string> Unreset(Assembly assembly, IEnumerable<(Type Owner, Action Reset)> rows)
    {
        var touched = new HashSet<(Module, int)>();
        var seen = new HashSet<MethodBase>();
        foreach (var (owner, reset) in rows) Touch(reset.Method, owner, isReset: true, touched, seen);
        return MutableStatics(assembly)
            .Where(f => !IsProcessCache(f) && !touched.Contains((f.Module, f.MetadataToken)))
            .Select(Describe)
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The guard: the table keeps its shape and leaves no mutable static of <paramref name="assembly"/> unreset.</summary>
    public static void AssertAllReset(Assembly assembly, IReadOnlyList<(Type Owner, Action Reset)> rows)
    {
        Xunit.Assert.Empty(RowProblems(rows));
        var unreset = Unreset(assembly, rows);
        Xunit.Assert.True(unreset.Count == 0,
            "Neither reset by a row nor marked [ProcessCache]: add them to their owner's ResetState, give a new owner its row, " +
            "or mark what a fresh process would rebuild the same." + Environment.NewLine + string.Join(Environment.NewLine, unreset));
    }

    /// <summary>Rows that break the table's shape: an owner listed twice, or a reset other than the owner's own <c>ResetState</c>.</summary>
    public static IReadOnlyList<string> RowProblems(IEnumerable<(Type Owner, Action Reset)> rows)
    {
        var problems = new List<string>();
        var owners = new HashSet<Type>();
        foreach (var (owner, reset) in rows)
        {
            if (!owners.Add(owner)) problems.Add($"{owner.FullName} owns two rows");
            if (reset.Method.Name != "ResetState" || reset.Method.DeclaringType != owner || !reset.Method.IsStatic)
                problems.Add($"{owner.FullName} resets with {reset.Method.DeclaringType?.FullName}.{reset.Method.Name} instead of its own static ResetState");
        }
        return problems;
    }

    /// <summary>"Namespace.Type.field" for messages.</summary>
    public static string Describe(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>Whether a static field can hold changing state.</summary>
    public static bool IsMutable(FieldInfo f)
    {
        if (!f.IsStatic || f.IsLiteral) return false;
        if (!f.IsInitOnly) return true;
        return IsMutableContent(f.FieldType);
    }

    private static bool IsMutableContent(Type t)
    {
        if (t.IsValueType || t.IsPointer || t == typeof(string) || t == typeof(object)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (typeof(System.Text.Encoding).IsAssignableFrom(t)) return false; // configured at construction, never changed after
        if (t.IsArray) return true;
        string ns = t.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)) return false;
        // Held through a read-only view, a sequence is a constant list (type lists, empty answers).
        if (t.IsInterface && t.IsGenericType && s_readOnlyViews.Contains(t.GetGenericTypeDefinition())) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return true;
        if (t.IsInterface) return false;
        for (Type? b = t; b is not null && b != typeof(object); b = b.BaseType)
        {
            foreach (var field in b.GetFields(Declared))
                if (!field.IsStatic && !field.IsInitOnly) return true;
        }
        return false;
    }

    private static void Touch(MethodBase method, Type owner, bool isReset, HashSet<(Module, int)> touched, HashSet<MethodBase> seen)
    {
        if (!seen.Add(method)) return;
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { return; }
        if (il is null) return;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op = il[i] == 0xFE ? s_twoByte[il[i + 1]] : s_oneByte[il[i]];
            i += op.Size;
            int token = op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok ? BitConverter.ToInt32(il, i) : 0;
            i += OperandSize(op.OperandType, il, i);
            if (token == 0) continue;
            try
            {
                if (op.OperandType == OperandType.InlineField)
                {
                    var f = method.Module.ResolveField(token, typeArgs, methodArgs);
                    if (f is { IsStatic: true }) touched.Add((f.Module, f.MetadataToken));
                }
                else if (op.OperandType == OperandType.InlineMethod)
                {
                    var callee = method.Module.ResolveMethod(token, typeArgs, methodArgs);
                    if (callee is null || callee.Module.Assembly != owner.Assembly) continue;
                    if (Follows(callee, owner)) Touch(callee, owner, isReset: false, touched, seen);
                    else if (isReset && callee.IsStatic && callee.DeclaringType is { } other) Touch(callee, other, isReset: false, touched, seen);
                }
            }
            catch (ArgumentException) { }
        }
    }

    // Methods of the owner (its lambdas and local functions included) and static accessors of its assembly.
    private static bool Follows(MethodBase callee, Type owner)
    {
        for (Type? t = callee.DeclaringType; t is not null; t = t.DeclaringType)
            if (t == owner) return true;
        return callee.IsStatic && callee.IsSpecialName &&
               (callee.Name.StartsWith("get_") || callee.Name.StartsWith("set_") || callee.Name.StartsWith("add_") || callee.Name.StartsWith("remove_"));
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static bool IsCompilerGenerated(Type t)
    {
        for (Type? x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.Contains('<')) return true;
        return false;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
