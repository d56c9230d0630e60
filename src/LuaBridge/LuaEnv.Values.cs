using System.Collections;
using LuaBridge.Binding;
using LuaBridge.Interop;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge;

// Conversions between host values and Lua values on the general (boxing) path. The exported members'
// hot paths use the typed readers and pushers in Binding.Stack instead.
public partial class LuaEnv
{
    /// <summary>Pushes any host value: primitives as Lua numbers, booleans and strings, byte arrays as
    /// strings, enums as integers, handles as their Lua value, other objects as userdata. Type handles and
    /// other reflection members push as nil, however they got here (an <c>object</c> result, a list element,
    /// a delegate argument): a script never holds one.</summary>
    internal void PushValue(IntPtr l, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(l); break;
            case bool b: lua_pushboolean(l, b ? 1 : 0); break;
            case string s: PushString(l, s); break;
            case int i: lua_pushinteger(l, i); break;
            case long i: lua_pushinteger(l, i); break;
            case double d: lua_pushnumber(l, d); break;
            case float f: lua_pushnumber(l, f); break;
            case short i: lua_pushinteger(l, i); break;
            case byte i: lua_pushinteger(l, i); break;
            case sbyte i: lua_pushinteger(l, i); break;
            case ushort i: lua_pushinteger(l, i); break;
            case uint i: lua_pushinteger(l, i); break;
            case ulong i: lua_pushinteger(l, unchecked((long)i)); break;
            case char c: lua_pushinteger(l, c); break;
            case decimal m: lua_pushnumber(l, (double)m); break;
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: PushBytes(l, bytes); break;
            case LuaRef r: r.Push(l); break;
            case Delegate d when Binder.Delegates.TargetOf(d) is { } t: t.PushFunction(l); break;
            default: Binder.PushObject(l, o); break;
        }
    }

    /// <summary>The Lua value at <paramref name="idx"/> as a host value: integers as long, other numbers as
    /// double, tables and functions as handles, host userdata as their object.</summary>
    internal object? ToValue(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TBoolean: return lua_toboolean(l, idx) != 0;
            case TNumber:
                unsafe { return lua_isinteger(l, idx) != 0 ? (object)lua_tointegerx(l, idx, null) : (object)lua_tonumberx(l, idx, null); }
            case TString: return ReadLuaString(l, idx);
            case TTable: lua_pushvalue(l, idx); return new LuaTable(this, luaL_ref(l, RegistryIndex));
            case TFunction: lua_pushvalue(l, idx); return new LuaFunctionRef(this, luaL_ref(l, RegistryIndex));
            case TUserData: return HostObject(l, idx);
            default: return null;
        }
    }

    /// <summary>The Lua value at <paramref name="idx"/> converted to <paramref name="type"/>.</summary>
    /// <exception cref="LuaArgumentException">The value does not fit the type.</exception>
    internal unsafe object? ToType(IntPtr l, int idx, Type type)
    {
        if (type == typeof(object)) return ToValue(l, idx);
        int lt = lua_type(l, idx);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (lt <= TNil) return null;
            type = underlying;
        }
        if (type == typeof(bool)) return lua_toboolean(l, idx) != 0;
        if (lt <= TNil)
        {
            if (type.IsValueType) throw Mismatch(l, idx, type);
            return null;
        }
        if (type == typeof(string))
            return lt == TString ? ReadLuaString(l, idx) : lt == TNumber ? ToStringValue(l, idx) : throw Mismatch(l, idx, type);
        if (type == typeof(Type)) return Binding.Stack.ReadClass(this, l, idx);
        if (type.IsEnum) return Binding.Stack.ReadEnumBoxed(l, idx, type);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (lt != TNumber) throw Mismatch(l, idx, type);
            object n = lua_isinteger(l, idx) != 0 ? (object)lua_tointegerx(l, idx, null) : (object)lua_tonumberx(l, idx, null);
            try { return Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new LuaArgumentException(idx, $"number {n} does not fit {type.Name}"); }
        }
        if (type == typeof(byte[]) && lt == TString) return ToBytes(l, idx);
        if (lt == TTable)
        {
            if (type == typeof(LuaTable) || type == typeof(LuaRef))
            {
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, RegistryIndex));
            }
            Type? element = ListElementType(type);
            if (element != null)
            {
                var list = ReadList(l, idx, element);
                if (!type.IsArray) return list;
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                return array;
            }
            throw Mismatch(l, idx, type);
        }
        if (lt == TFunction)
        {
            if (type == typeof(LuaFunctionRef) || type == typeof(LuaRef))
            {
                lua_pushvalue(l, idx);
                return new LuaFunctionRef(this, luaL_ref(l, RegistryIndex));
            }
            if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                return Binder.Delegates.GetOrCreate(l, idx, type);
            throw Mismatch(l, idx, type);
        }
        if (lt == TUserData)
        {
            object? o = HostObject(l, idx);
            if (o != null && type.IsInstanceOfType(o)) return o;
        }
        throw Mismatch(l, idx, type);
    }

    private IList ReadList(IntPtr l, int idx, Type element)
    {
        idx = lua_absindex(l, idx);
        long n = (long)lua_rawlen(l, idx);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), (int)Math.Min(n, 1 << 20))!;
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(l, idx, i);
            try { list.Add(ToType(l, -1, element)); }
            catch (LuaArgumentException e) { throw new LuaArgumentException(idx, $"element {i}: {e.Message}"); }
            finally { lua_pop(l, 1); }
        }
        return list;
    }

    /// <summary>The element type when <paramref name="type"/> is an array or a list interface that a
    /// <see cref="List{T}"/> satisfies.</summary>
    internal static Type? ListElementType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType) return null;
        Type def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    internal LuaArgumentException Mismatch(IntPtr l, int idx, Type type)
    {
        int lt = lua_type(l, idx);
        string got = TypeName(lt);
        if (lt == TUserData && HostTypeOf(l, idx) is { } held) got = Binder.DisplayName(held);
        return new LuaArgumentException(idx, $"{Binder.DisplayName(type)} expected, got {got}");
    }

    /// <summary>The host value behind the userdata at <paramref name="idx"/> (an inline struct boxed), or null
    /// when it is not one of this environment's.</summary>
    internal object? HostObject(IntPtr l, int idx) => BoxInline(l, idx) ?? Objects.Get(l, idx);

    /// <summary>A boxed copy of the inline struct at <paramref name="idx"/>; null for any other value.</summary>
    internal unsafe object? BoxInline(IntPtr l, int idx)
    {
        void* p = InlineValues.Payload(l, idx, InlineTag, out int id);
        return p == null ? null : InlineType.FromId(id)?.Box(p);
    }

    /// <summary>The type of the host value behind the userdata at <paramref name="idx"/>, without boxing.</summary>
    internal unsafe Type? HostTypeOf(IntPtr l, int idx)
    {
        if (InlineValues.Payload(l, idx, InlineTag, out int id) != null) return InlineType.FromId(id)?.Type;
        return Objects.Get(l, idx)?.GetType();
    }

    /// <summary>The Lua string (never a number) at <paramref name="idx"/> as host text; short texts that come
    /// again (keys, names) are decoded once.</summary>
    internal unsafe string ReadLuaString(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tostringview(l, idx, &len);
        return _strings.Get(p, checked((int)len));
    }

    /// <summary>Converts a host value the way it would convert after a trip through Lua.</summary>
    internal object? ConvertValue(object? value, Type type)
    {
        if (value == null || type.IsInstanceOfType(value)) return value;
        int top = lua_gettop(L);
        PushValue(L, value);
        try { return ToType(L, -1, type); }
        finally { lua_settop(L, top); }
    }

    // ---- tables (raw access only: host code must never run Lua code outside a protected call) ----

    internal object? TableGet(LuaTable t, string key, Type? type = null)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        t.Push(L);
        PushString(L, key);
        lua_rawget(L, -2);
        try { return type == null ? ToValue(L, -1) : ToType(L, -1, type); }
        finally { lua_settop(L, top); }
    }

    internal object? TableGet(LuaTable t, long index)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        t.Push(L);
        lua_rawgeti(L, -1, index);
        try { return ToValue(L, -1); }
        finally { lua_settop(L, top); }
    }

    internal void TableSet(LuaTable t, string key, object? value)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        t.Push(L);
        PushString(L, key);
        PushValue(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal void TableSet(LuaTable t, long index, object? value)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        t.Push(L);
        PushValue(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    internal long TableLength(LuaTable t)
    {
        ThrowIfDisposed();
        t.Push(L);
        long n = (long)lua_rawlen(L, -1);
        lua_pop(L, 1);
        return n;
    }

    internal object TableToList(LuaTable t, Type element)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        t.Push(L);
        try { return ReadList(L, -1, element); }
        finally { lua_settop(L, top); }
    }

    internal void TableSetMetatable(LuaTable t, LuaTable? metatable)
    {
        ThrowIfDisposed();
        t.Push(L);
        if (metatable == null) lua_pushnil(L); else metatable.Push(L);
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }
}
