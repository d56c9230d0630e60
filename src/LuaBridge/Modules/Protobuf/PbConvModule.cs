/*
 * Gives Lua a table of stateless conversions. Each function reads argument 1, casts it or
 * reinterprets its bits, and hands one number back through Push or PushNumber.
 */
using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The "pb.conv" module: conversions between Lua numbers and the integers the wire carries
/// (zig-zag for sint, bit patterns for float and double, 32-bit truncation).
/// </summary>
public static class PbConvModule
{
    /// <summary>
    /// The narrowing casts keep the low 32 bits, so 4294967301 becomes 5. The final widening
    /// decides the sign: -1 stays -1 through int but becomes 4294967295 through uint.
    /// </summary>
    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("encode_int32", lua => Push(lua, (long)(int)LuaArgs.CheckInteger(lua, 1))),
        new("decode_int32", lua => Push(lua, (int)LuaArgs.CheckInteger(lua, 1))),
        new("encode_uint32", lua => Push(lua, (uint)LuaArgs.CheckInteger(lua, 1))),
        new("decode_uint32", lua => Push(lua, (uint)LuaArgs.CheckInteger(lua, 1))),
        new("encode_sint32", lua => Push(lua, ZigZag32((int)LuaArgs.CheckInteger(lua, 1)))),
        new("decode_sint32", lua => Push(lua, UnZigZag32((uint)LuaArgs.CheckInteger(lua, 1)))),
        new("encode_sint64", lua => Push(lua, (long)ZigZag64(LuaArgs.CheckInteger(lua, 1)))),
        new("decode_sint64", lua => Push(lua, UnZigZag64((ulong)LuaArgs.CheckInteger(lua, 1)))),
        new("encode_float", lua => Push(lua, BitConverter.SingleToUInt32Bits((float)LuaArgs.CheckNumber(lua, 1)))),
        new("decode_float", lua => PushNumber(lua, BitConverter.UInt32BitsToSingle((uint)LuaArgs.CheckInteger(lua, 1)))),
        new("encode_double", lua => Push(lua, BitConverter.DoubleToInt64Bits(LuaArgs.CheckNumber(lua, 1)))),
        new("decode_double", lua => PushNumber(lua, BitConverter.Int64BitsToDouble(LuaArgs.CheckInteger(lua, 1)))),
    ];

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        ModuleRuntime.PushFunctions(Lua.FromIntPtr(luaState)!, s_functions);
        return 1;
    }

    /// <summary>
    /// The returned 1 tells Lua how many results are on the stack.
    /// </summary>
    private static int Push(Lua lua, long value)
    {
        lua.PushInteger(value);
        return 1;
    }

    private static int PushNumber(Lua lua, double value)
    {
        lua.PushNumber(value);
        return 1;
    }

    /// <summary>
    /// The arithmetic shift yields 0 or -1, which flips the bits of negatives only: 1 gives 2, -1
    /// gives 1, -2 gives 3.
    /// </summary>
    private static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>
    /// The low bit selects the sign mask: 3 gives 1 ^ -1 = -2.
    /// </summary>
    private static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>
    /// Results above the signed range reach Lua as negative integers, since the caller casts them
    /// to long.
    /// </summary>
    private static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
