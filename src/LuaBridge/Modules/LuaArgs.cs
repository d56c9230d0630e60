using KeraLua;
using LuaBridge.Interop;

namespace LuaBridge.Modules;

/// <summary>
/// Argument checks that never raise a Lua error: a wrong argument throws
/// <see cref="LuaModuleException"/>, which the function's guard reports as Lua does ("bad argument #n").
/// </summary>
internal static unsafe class LuaArgs
{
    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="index"/>.</summary>
    /// <remarks>The span points into Lua's memory: valid only while the value stays on the stack.</remarks>
    internal static ReadOnlySpan<byte> CheckBytes(Lua lua, int index)
    {
        LuaType type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
            throw TypeError(lua, index, "string");
        return ToBytes(lua, index);
    }

    /// <summary>The bytes of a string or number value; empty for other types.</summary>
    internal static ReadOnlySpan<byte> ToBytes(Lua lua, int index)
    {
        byte* p = LuaNative.lua_tolstring(lua.Handle, index, out nuint length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    internal static ReadOnlySpan<byte> OptBytes(Lua lua, int index, ReadOnlySpan<byte> fallback) =>
        lua.IsNoneOrNil(index) ? fallback : CheckBytes(lua, index);

    internal static string CheckString(Lua lua, int index)
    {
        LuaType type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
            throw TypeError(lua, index, "string");
        return System.Text.Encoding.UTF8.GetString(ToBytes(lua, index));
    }

    internal static string? OptString(Lua lua, int index, string? fallback) =>
        lua.IsNoneOrNil(index) ? fallback : CheckString(lua, index);

    internal static long CheckInteger(Lua lua, int index)
    {
        if (lua.IsInteger(index))
            return lua.ToInteger(index);
        if (lua.IsNumber(index))
        {
            // floats with an exact integer value and numeric strings convert, as in Lua's own library
            long? value = lua.ToIntegerX(index);
            if (value is long v)
                return v;
            throw LuaModuleException.BadArgument(index, "number has no integer representation");
        }
        throw TypeError(lua, index, "number");
    }

    internal static long OptInteger(Lua lua, int index, long fallback) =>
        lua.IsNoneOrNil(index) ? fallback : CheckInteger(lua, index);

    internal static double CheckNumber(Lua lua, int index)
    {
        if (lua.Type(index) == LuaType.Number || lua.IsNumber(index))
            return lua.ToNumber(index);
        throw TypeError(lua, index, "number");
    }

    internal static double OptNumber(Lua lua, int index, double fallback) =>
        lua.IsNoneOrNil(index) ? fallback : CheckNumber(lua, index);

    internal static void CheckTable(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.Table)
            throw TypeError(lua, index, "table");
    }

    internal static void CheckAny(Lua lua, int index)
    {
        if (lua.Type(index) == LuaType.None)
            throw LuaModuleException.BadArgument(index, "value expected");
    }

    /// <summary>Strings this long are checked against the memory limit before they are made.</summary>
    private const int LargeString = 64 * 1024;

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    internal static void PushBytes(Lua lua, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= LargeString && LuaMemory.IsExhausted(lua.Handle, LuaMemory.Of(lua.Handle), bytes.Length))
            throw new LuaModuleException(LuaMemory.Exhausted);
        fixed (byte* p = bytes)
            LuaNative.lua_pushlstring(lua.Handle, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes text as UTF-8 (KeraLua's own string push uses the state's encoding, ASCII by default).</summary>
    internal static void PushText(Lua lua, string text)
    {
        if (text.Length <= 256)
        {
            Span<byte> buffer = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(text.Length)];
            int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
            PushBytes(lua, buffer[..n]);
            return;
        }
        PushBytes(lua, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Converts a float to an integer when it holds an exact integer value in range.</summary>
    internal static bool TryToInteger(double d, out long value)
    {
        if (d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 && Math.Floor(d) == d)
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    internal static LuaModuleException TypeError(Lua lua, int index, string expected) =>
        LuaModuleException.BadArgument(index, $"{expected} expected, got {TypeNameAt(lua, index)}");

    internal static string TypeNameAt(Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(index);
}
