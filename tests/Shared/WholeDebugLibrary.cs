using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Gives a test's environment Lua's whole debug library as the global "debug" (scripts get a trimmed one),
/// so a test can walk and tamper with everything a script could reach if the library were whole, and show
/// that the host's own checks still hold.
/// </summary>
internal static class WholeDebugLibrary
{
    [DllImport("lua54")] private static extern int luaopen_debug(IntPtr l);

    [DllImport("lua54")] private static extern void lua_setglobal(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    public static void Open(IntPtr luaState)
    {
        luaopen_debug(luaState);
        lua_setglobal(luaState, "debug");
    }
}
