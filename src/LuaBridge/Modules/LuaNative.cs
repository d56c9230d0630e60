using System.Runtime.InteropServices;

namespace LuaBridge.Modules;

/// <summary>
/// The few Lua C API calls the modules need without copies: reading a string as a span of its bytes and
/// pushing bytes straight from a span. Same native library KeraLua loads.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library)]
    internal static partial byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library)]
    internal static partial byte* lua_pushlstring(IntPtr state, byte* bytes, nuint length);
}
