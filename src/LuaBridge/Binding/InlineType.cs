using System.Runtime.CompilerServices;

namespace LuaBridge.Binding;

/// <summary>
/// A struct type without references (vectors, colours, rectangles, any exported plain struct) whose values
/// live inline in their userdata: read and changed in place, with no boxed copy, no object-store slot and
/// no finalizer. Each such type gets a small process-wide id, written into the userdata's header, so a read
/// knows the value's type without a look-up. The typed operations that the general (boxing) paths and the
/// metamethods need are virtual here and written once in <see cref="InlineType{T}"/>.
/// </summary>
internal abstract unsafe class InlineType
{
    private static readonly object s_gate = new();
    // Process caches: a type's id and layout never change, and every environment shares them.
    [ProcessCache] // layouts of inline value types, built once per type
    private static readonly Dictionary<Type, InlineType?> s_byType = new();
    [ProcessCache] // the same layouts, by id
    private static volatile InlineType[] s_byId = [];

    protected InlineType(Type type, int size)
    {
        Type = type;
        Size = size;
    }

    public int Id { get; private set; } = -1;
    public Type Type { get; }
    public int Size { get; }

    /// <summary>The descriptor of <paramref name="type"/>, or null when its values cannot live inline (a class,
    /// an enum, a primitive, a nullable, or a struct holding references).</summary>
    public static InlineType? For(Type type)
    {
        if (!type.IsValueType || type.IsEnum || type.IsPrimitive || type == typeof(decimal) || type.IsByRefLike
            || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) != null)
            return null;
        lock (s_gate)
        {
            if (s_byType.TryGetValue(type, out InlineType? known)) return known;
            var made = (InlineType)Activator.CreateInstance(typeof(InlineType<>).MakeGenericType(type))!;
            InlineType? result = made.HoldsReferences ? null : made;
            if (result != null)
            {
                result.Id = s_byId.Length;
                s_byId = [.. s_byId, result];
            }
            s_byType[type] = result;
            return result;
        }
    }

    /// <summary>The descriptor whose id is <paramref name="id"/>, or null for an id never handed out.</summary>
    public static InlineType? FromId(int id)
    {
        InlineType[] all = s_byId;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    protected abstract bool HoldsReferences { get; }

    /// <summary>A boxed copy of the value at <paramref name="value"/> (the general conversions' path).</summary>
    public abstract object Box(void* value);

    /// <summary>Writes the boxed value <paramref name="boxed"/> (of exactly this type) to <paramref name="destination"/>.</summary>
    public abstract void Unbox(object boxed, void* destination);

    /// <summary>The value's own equality (<see cref="IEquatable{T}"/> where the type has it).</summary>
    public abstract bool ValueEquals(void* a, void* b);

    public abstract string? Format(void* value);
}

internal sealed unsafe class InlineType<T> : InlineType where T : struct
{
    public InlineType() : base(typeof(T), Unsafe.SizeOf<T>()) { }

    protected override bool HoldsReferences => RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public override object Box(void* value) => Unsafe.ReadUnaligned<T>(value);

    public override void Unbox(object boxed, void* destination) => Unsafe.WriteUnaligned(destination, (T)boxed);

    public override bool ValueEquals(void* a, void* b) =>
        EqualityComparer<T>.Default.Equals(Unsafe.ReadUnaligned<T>(a), Unsafe.ReadUnaligned<T>(b));

    public override string? Format(void* value) => Unsafe.ReadUnaligned<T>(value).ToString();
}

/// <summary>The inline id of <typeparamref name="T"/>, or -1: read once per type, so the typed readers and
/// pushers test a constant.</summary>
internal static class InlineId<T>
{
    public static readonly int Value = typeof(T).IsValueType ? InlineType.For(typeof(T))?.Id ?? -1 : -1;
}
