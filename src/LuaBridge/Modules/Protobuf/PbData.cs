using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>The bytes a pb function reads: a string, a buffer's contents or the unread part of a slice's view.</summary>
internal static class PbData
{
    /// <remarks>A string's span points into Lua's memory: valid only while the value stays on the stack.</remarks>
    public static ReadOnlySpan<byte> Check(Lua lua, int arg)
    {
        if (lua.Type(arg) == LuaType.UserData)
        {
            if (ModuleRuntime.ToObject<PbWriter>(lua, arg, PbBufferModule.Meta) is { } buffer)
                return buffer.Written;
            if (ModuleRuntime.ToObject<PbSlice>(lua, arg, PbSliceModule.Meta) is { } slice)
                return slice.Unread;
        }
        return LuaArgs.CheckBytes(lua, arg);
    }

    public static ReadOnlySpan<byte> Opt(Lua lua, int arg) => lua.IsNoneOrNil(arg) ? default : Check(lua, arg);
}
