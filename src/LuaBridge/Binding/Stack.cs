using System.Runtime.CompilerServices;
using LuaBridge.Interop;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// Typed readers and pushers that the compiled member thunks and delegates call. Primitive and enum
/// values never box; structs of exported types without references live inline in their userdata (see
/// <see cref="InlineValues"/>) and are copied in and out; other structs travel boxed and unbox on read.
/// </summary>
internal static unsafe class Stack
{
    public static bool HasArg(IntPtr l, int idx) => idx <= lua_gettop(l);

    public static bool ReadBoolean(LuaEnv env, IntPtr l, int idx) => lua_toboolean(l, idx) != 0;

    public static long ReadInt64(LuaEnv env, IntPtr l, int idx)
    {
        int isnum;
        long v = lua_tointegerx(l, idx, &isnum);
        if (isnum != 0) return v;
        if (lua_type(l, idx) == TNumber)
        {
            double d = lua_tonumberx(l, idx, null);
            if (Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue) return (long)d;
            throw new LuaArgumentException(idx, "number has no integer representation");
        }
        throw env.Mismatch(l, idx, typeof(long));
    }

    public static int ReadInt32(LuaEnv env, IntPtr l, int idx) => unchecked((int)ReadInt64(env, l, idx));

    public static double ReadDouble(LuaEnv env, IntPtr l, int idx)
    {
        int isnum;
        double v = lua_tonumberx(l, idx, &isnum);
        if (isnum == 0 || lua_type(l, idx) != TNumber) throw env.Mismatch(l, idx, typeof(double));
        return v;
    }

    public static float ReadSingle(LuaEnv env, IntPtr l, int idx) => (float)ReadDouble(env, l, idx);

    public static string? ReadString(LuaEnv env, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == TString) return env.ReadLuaString(l, idx);
        if (t == TNumber) return ToStringValue(l, idx);
        if (t <= TNil) return null;
        throw env.Mismatch(l, idx, typeof(string));
    }

    public static T ReadEnum<T>(LuaEnv env, IntPtr l, int idx) where T : struct, Enum
    {
        int t = lua_type(l, idx);
        if (t == TNumber) return EnumFromInt64<T>(lua_tointegerx(l, idx, null));
        if (t == TString && Enum.TryParse(env.ReadLuaString(l, idx), false, out T value)) return value;
        return (T)ReadEnumBoxed(l, idx, typeof(T)); // names what was wrong
    }

    /// <summary>The enum value with the number <paramref name="v"/> (truncated to its size, as a cast does), unboxed.</summary>
    private static T EnumFromInt64<T>(long v) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.BitCast<byte, T>(unchecked((byte)v)),
        2 => Unsafe.BitCast<ushort, T>(unchecked((ushort)v)),
        4 => Unsafe.BitCast<uint, T>(unchecked((uint)v)),
        _ => Unsafe.BitCast<long, T>(v),
    };

    public static object ReadEnumBoxed(IntPtr l, int idx, Type type)
    {
        int t = lua_type(l, idx);
        if (t == TNumber) return Enum.ToObject(type, lua_tointegerx(l, idx, null));
        if (t == TString && Enum.TryParse(type, ToStringValue(l, idx), false, out object? value)) return value!;
        throw new LuaArgumentException(idx, $"{type.Name} expected (a number or one of its names), got {TypeName(t)}");
    }

    /// <summary>A reference-type argument: host userdata of the type, or any value the general conversion accepts.</summary>
    public static T? ReadObject<T>(LuaEnv env, IntPtr l, int idx) where T : class
    {
        if (lua_type(l, idx) == TUserData && env.Objects.Get(l, idx) is T o) return o;
        return (T?)env.ToType(l, idx, typeof(T));
    }

    /// <summary>A <see cref="Type"/> argument: only the class table of an exported type converts, to that type.</summary>
    public static Type ReadClass(LuaEnv env, IntPtr l, int idx) =>
        env.Binder.ClassOf(l, idx) ?? throw new LuaArgumentException(idx, $"exported class expected, got {Describe(env, l, idx)}");

    /// <summary>An optional <see cref="Type"/> argument: nil stands for "no type".</summary>
    public static Type? ReadOptionalClass(LuaEnv env, IntPtr l, int idx) => lua_type(l, idx) <= TNil ? null : ReadClass(env, l, idx);

    public static T ReadStruct<T>(LuaEnv env, IntPtr l, int idx) where T : struct
    {
        if (InlineValues.TryRead(l, idx, env.InlineTag, out T v)) return v;
        if (env.Objects.Get(l, idx) is T b) return b; // unbox, no allocation
        return (T)env.ToType(l, idx, typeof(T))!;
    }

    public static T ReadAny<T>(LuaEnv env, IntPtr l, int idx) => (T)env.ToType(l, idx, typeof(T))!;

    /// <summary>The receiver of an instance member; a destroyed engine object is still its object here.</summary>
    public static T ReadSelf<T>(LuaEnv env, IntPtr l, int idx)
    {
        if (typeof(T).IsValueType && InlineValues.TryRead(l, idx, env.InlineTag, out T v)) return v;
        if (env.Objects.Get(l, idx) is T o) return o;
        // An inline struct whose member is declared by a base class or an interface (Equals, GetHashCode).
        if (!typeof(T).IsValueType && env.BoxInline(l, idx) is T boxed) return boxed;
        throw new LuaBindingException($"calling a member of {env.Binder.DisplayName(typeof(T))} on a {Describe(env, l, idx)} (use ':' for methods)");
    }

    /// <summary>Stores a changed struct receiver back into its userdata, so <c>v.x = 1</c> changes <c>v</c>.</summary>
    public static void WriteBackSelf<T>(LuaEnv env, IntPtr l, int idx, T value) where T : struct
    {
        if (!InlineValues.TryWrite(l, idx, env.InlineTag, value)) env.Objects.Replace(l, idx, value);
    }

    public static T[] ReadParams<T>(LuaEnv env, IntPtr l, int first)
    {
        int top = lua_gettop(l);
        if (top < first) return Array.Empty<T>();
        var values = new T[top - first + 1];
        for (int i = first; i <= top; i++) values[i - first] = (T)env.ToType(l, i, typeof(T))!;
        return values;
    }

    public static string Describe(LuaEnv env, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == TUserData && env.HostTypeOf(l, idx) is { } type) return env.Binder.DisplayName(type);
        return TypeName(t);
    }

    public static void PushBoolean(LuaEnv env, IntPtr l, bool v) => lua_pushboolean(l, v ? 1 : 0);
    public static void PushInt64(LuaEnv env, IntPtr l, long v) => lua_pushinteger(l, v);
    public static void PushDouble(LuaEnv env, IntPtr l, double v) => lua_pushnumber(l, v);
    public static void PushString(LuaEnv env, IntPtr l, string? v)
    {
        if (v == null) lua_pushnil(l); else LuaNative.PushString(l, v);
    }
    public static void PushObject(LuaEnv env, IntPtr l, object? v) => env.PushValue(l, v);
    public static void PushStruct<T>(LuaEnv env, IntPtr l, T v) where T : struct
    {
        if (!env.Binder.TryPushInline(l, v)) env.Binder.PushObject(l, v);
    }
}
