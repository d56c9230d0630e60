using LuaBridge.Interop;

namespace LuaBridge;

/// <summary>
/// How host functions raise Lua errors. A Lua error unwinds with longjmp, and unwinding through managed
/// frames corrupts the runtime's view of the stack, so no host code may call lua_error. Instead a failing
/// host function returns <see cref="Raise"/>: the message is kept aside and a sentinel is returned; the Lua
/// wrapper that the bridge puts around every host function sees the sentinel and raises the error from Lua.
/// Native modules registered with <see cref="LuaEnv.RegisterBuiltin"/> get the same wrappers, so they
/// report errors with <c>return LuaErrors.Raise(l, "message");</c>.
/// </summary>
public static class LuaErrors
{
    /// <summary>The sentinel: a light userdata that no script can make.</summary>
    internal static readonly IntPtr Sentinel = unchecked((IntPtr)0x4C42_4552_524F_5200L);

    [ThreadStatic, ProcessCache] // the message of one failing host call, taken as it is raised
    private static string? t_pending;

    /// <summary>Makes the calling host function fail with <paramref name="message"/>; return its result
    /// straight from the function.</summary>
    public static int Raise(IntPtr luaState, string message)
    {
        t_pending = message;
        LuaNative.lua_pushlightuserdata(luaState, Sentinel);
        return 1;
    }

    /// <summary>Takes the pending message (called by the wrappers right before they raise).</summary>
    internal static int TakePending(IntPtr l)
    {
        LuaNative.PushString(l, t_pending ?? "host function failed");
        t_pending = null;
        return 1;
    }
}
