using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The engine's one JSON form of saved fields, shared by scenes, templates and data assets.
/// </summary>
/// <remarks>
/// Saved are public instance fields (unless <see cref="NonSerializedAttribute"/>) and non-public ones
/// marked <see cref="SerializeField"/>, by their exact names. Reading ignores unknown keys and leaves
/// fields without a key at their defaults. Values: numbers, strings, booleans; enums by name (or
/// number); vectors, quaternions, colours and rectangles as arrays of numbers ([x, y, z]); lists and
/// arrays as arrays; plain classes and structs as objects; engine objects as null, { "$ref": id } (an
/// object of the same file) or { "$asset": path, "$bundle": name, "$sub": name } (an asset).
/// </remarks>
public static class FieldSerializer
{
    [ProcessCache] // reflection cache
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    [ProcessCache] // reflection cache
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> s_properties = new();

    /// <summary>The saved fields of <paramref name="type"/>, base classes first.</summary>
    public static IReadOnlyList<FieldInfo> GetSerializedFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(Object); c = c.BaseType) chain.Push(c);
        var list = new List<FieldInfo>();
        foreach (var c in chain)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeField), true)) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>The properties of <paramref name="type"/> marked <see cref="SerializeField"/>, base classes first.</summary>
    public static IReadOnlyList<PropertyInfo> GetSerializedProperties(Type type) => s_properties.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(Object); c = c.BaseType) chain.Push(c);
        var list = new List<PropertyInfo>();
        foreach (var c in chain)
            foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(SerializeField), true)) list.Add(p);
        return list.ToArray();
    });

    /// <summary>Sets the saved fields of <paramref name="target"/> from <paramref name="json"/>'s properties.</summary>
    /// <exception cref="JsonException">A value cannot be turned into its field's type; the message names the field.</exception>
    public static void Populate(object target, JsonElement json, IObjectResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (json.ValueKind != JsonValueKind.Object) return;
        foreach (var f in GetSerializedFields(target.GetType())) ReadMember(target, json, resolver, f, f.FieldType, f.GetValue, f.SetValue);
        foreach (var p in GetSerializedProperties(target.GetType())) ReadMember(target, json, resolver, p, p.PropertyType, p.GetValue, p.SetValue);
    }

    // Fields and properties load alike; a bad value is reported with the member's name either way.
    private static void ReadMember(object target, JsonElement json, IObjectResolver? resolver, MemberInfo member, Type type,
        Func<object?, object?> get, Action<object?, object?> set)
    {
        if (!json.TryGetProperty(member.Name, out var value)) return;
        try
        {
            set(target, ReadValue(value, type, resolver, get(target)));
        }
        catch (Exception caught) when (Unwrap(caught) is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // A property setter that refuses the value throws through reflection's wrapper; report its own reason.
            Exception ex = Unwrap(caught);
            throw new JsonException($"The field '{member.Name}' of {target.GetType().Name} cannot take {value.GetRawText()}: {ex.Message}", ex);
        }
    }

    private static Exception Unwrap(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    /// <summary>Writes the saved fields of <paramref name="source"/> as a JSON object; engine objects go through <paramref name="reference"/>.</summary>
    public static JsonObject Write(object source, Func<Object, JsonNode?>? reference = null)
    {
        var obj = new JsonObject();
        foreach (var f in GetSerializedFields(source.GetType())) obj[f.Name] = WriteValue(f.GetValue(source), f.FieldType, reference);
        foreach (var p in GetSerializedProperties(source.GetType())) obj[p.Name] = WriteValue(p.GetValue(source), p.PropertyType, reference);
        return obj;
    }

    /// <summary>Turns one JSON value into <paramref name="type"/>.</summary>
    public static object? ReadValue(JsonElement value, Type type, IObjectResolver? resolver, object? existing = null)
    {
        if (value.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (type == typeof(bool)) return value.ValueKind == JsonValueKind.Number ? value.GetDouble() != 0 : value.GetBoolean();
        if (type.IsEnum) return ReadEnum(value, type);
        if (type.IsPrimitive || type == typeof(decimal))
            return Convert.ChangeType(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText(), type, CultureInfo.InvariantCulture);
        if (typeof(Object).IsAssignableFrom(type)) return ReadReference(value, type, resolver);
        // A layer mask is saved as its bit number, as templates write it.
        if (type == typeof(LayerMask)) return (LayerMask)value.GetInt32();
        if (type == typeof(Rect)) { var n = Numbers(value, 4); return new Rect(n[0], n[1], n[2], n[3]); }
        if (type == typeof(RectInt)) { var n = Numbers(value, 4); return new RectInt((int)n[0], (int)n[1], (int)n[2], (int)n[3]); }
        if (type == typeof(Bounds))
            return new Bounds((Vector3)ReadValue(value.GetProperty("center"), typeof(Vector3), resolver)!, (Vector3)ReadValue(value.GetProperty("size"), typeof(Vector3), resolver)!);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = value.EnumerateArray().Select(v => ReadValue(v, element, resolver)).ToList();
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var v in value.EnumerateArray()) list.Add(ReadValue(v, element, resolver));
            return list;
        }
        if (type.IsValueType && value.ValueKind == JsonValueKind.Array) return ReadStructFromArray(value, type);
        // A plain class or struct saved as an object: reuse what the field holds, or make a new one.
        object target = existing ?? Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor");
        if (type.IsValueType && value.ValueKind == JsonValueKind.Object && GetSerializedFields(type).Count == 0)
            return ReadStructProperties(value, type);
        Populate(target, value, resolver);
        if (target is IAfterFieldsRead checkedObject) checkedObject.OnAfterFieldsRead();
        return target;
    }

    /// <summary>Turns one value into JSON.</summary>
    public static JsonNode? WriteValue(object? value, Type type, Func<Object, JsonNode?>? reference = null)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return o ? reference?.Invoke(o) : null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e: return JsonValue.Create(e.ToString());
            case LayerMask m: return JsonValue.Create(m.value);
            case Rect r: return new JsonArray(r.x, r.y, r.width, r.height);
            case RectInt ri: return new JsonArray(ri.x, ri.y, ri.width, ri.height);
            case Bounds bo: return new JsonObject { ["center"] = WriteValue(bo.center, typeof(Vector3)), ["size"] = WriteValue(bo.size, typeof(Vector3)) };
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case IList list:
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                var arr = new JsonArray();
                foreach (var item in list) arr.Add(WriteValue(item, element, reference));
                return arr;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t == typeof(decimal)) return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
        if (t.IsValueType && IsNumericStruct(t))
        {
            var a = new JsonArray();
            foreach (var f in NumericFields(t)) a.Add(JsonValue.Create(Convert.ToDouble(f.GetValue(value), CultureInfo.InvariantCulture)));
            return a;
        }
        return Write(value, reference);
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, value.GetInt64());
        return Enum.Parse(type, value.GetString() ?? "", ignoreCase: true);
    }

    private static Object? ReadReference(JsonElement value, Type type, IObjectResolver? resolver)
    {
        if (value.ValueKind != JsonValueKind.Object || resolver is null) return null;
        Object? found = null;
        if (value.TryGetProperty("$ref", out var id)) found = resolver.ResolveLocal(id.GetInt64(), type);
        else if (value.TryGetProperty("$asset", out var path))
            found = resolver.ResolveAsset(
                value.TryGetProperty("$bundle", out var b) ? b.GetString() : null,
                path.GetString() ?? "",
                value.TryGetProperty("$sub", out var s) ? s.GetString() : null,
                type);
        // A reference to an object of another class reads as none, like a missing one.
        return found is not null && type.IsInstanceOfType(found) ? found : null;
    }

    private static float[] Numbers(JsonElement value, int count)
    {
        var n = new float[count];
        if (value.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var v in value.EnumerateArray()) { if (i == count) break; n[i++] = v.GetSingle(); }
            return n;
        }
        string[] names = count == 4 ? new[] { "x", "y", "width", "height" } : new[] { "x", "y" };
        for (int i = 0; i < count; i++) if (value.TryGetProperty(names[i], out var v)) n[i] = v.GetSingle();
        return n;
    }

    private static bool IsNumericStruct(Type t) => NumericFields(t).Length > 0 && NumericFields(t).All(f => f.FieldType.IsPrimitive);

    private static FieldInfo[] NumericFields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public);

    private static object ReadStructFromArray(JsonElement value, Type type)
    {
        object boxed = Activator.CreateInstance(type)!;
        var fields = NumericFields(type);
        int i = 0;
        foreach (var v in value.EnumerateArray())
        {
            if (i == fields.Length) break;
            var f = fields[i++];
            f.SetValue(boxed, Convert.ChangeType(v.GetDouble(), f.FieldType, CultureInfo.InvariantCulture));
        }
        return boxed;
    }

    private static object ReadStructProperties(JsonElement value, Type type)
    {
        object boxed = Activator.CreateInstance(type)!;
        foreach (var p in value.EnumerateObject())
        {
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f is not null) f.SetValue(boxed, ReadValue(p.Value, f.FieldType, null));
        }
        return boxed;
    }
}
