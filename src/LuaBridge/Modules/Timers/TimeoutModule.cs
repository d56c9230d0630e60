/*
 * Lets Lua scripts create and query TimeoutEntry objects. Open registers the metatable before it
 * hands out the function table, so New can attach it to each object. The methods check their first
 * argument through Self and then read or change the entry, whose deadline and expiry are set by
 * the TimeoutWheel holding it.
 */
using KeraLua;

namespace LuaBridge.Modules.Timers;

/// <summary>
/// The "timeout" module: timeout objects to put into a "timeouts" wheel.
/// <code>
/// local to = timeout.new(timeout.INT)   -- INT repeats, ABS takes absolute times
/// to:set(0.5)                           -- default duration for tos:add(to)
/// print(to:pending(), to:expired(), to:expires())
/// </code>
/// </summary>
public static class TimeoutModule
{
    internal const string Meta = "timeout";

    /// <summary>
    /// A timeout in a wheel is either pending or expired; an idle one answers false to both.
    /// </summary>
    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_methods =
    [
        new("set", Set),
        new("pending", lua => PushBoolean(lua, Self(lua) is { Wheel: not null, IsExpired: false })),
        new("expired", lua => PushBoolean(lua, Self(lua).IsExpired)),
        new("expires", Expires),
        new("del", Delete),
    ];

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions = [new("new", New)];

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        EnsureMetatable(lua);
        ModuleRuntime.PushFunctions(lua, s_functions);
        lua.PushInteger(TimeoutEntry.IntervalFlag);
        lua.SetField(-2, "INT");
        lua.PushInteger(TimeoutEntry.AbsoluteFlag);
        lua.SetField(-2, "ABS");
        return 1;
    }

    /// <summary>
    /// TimeoutsModule.Open calls this too, so the two modules can be opened in either order.
    /// </summary>
    internal static void EnsureMetatable(Lua lua) => ModuleRuntime.EnsureMetatable(lua, Meta, s_methods);

    private static TimeoutEntry Self(Lua lua) => ModuleRuntime.CheckObject<TimeoutEntry>(lua, 1, Meta);

    private static int PushBoolean(Lua lua, bool value)
    {
        lua.PushBoolean(value);
        return 1;
    }

    private static int New(Lua lua)
    {
        long flags = LuaArgs.OptInteger(lua, 1, 0);
        // Tested as a long before the cast to int, which would turn 4294967297 into 1. The values
        // 0 to 3 pass.
        if ((flags & ~(TimeoutEntry.IntervalFlag | TimeoutEntry.AbsoluteFlag)) != 0)
            throw LuaModuleException.BadArgument(1, $"invalid flags {flags}");
        ModuleRuntime.PushObject(lua, new TimeoutEntry((int)flags), Meta);
        return 1;
    }

    private static int Set(Lua lua)
    {
        TimeoutEntry entry = Self(lua);
        double seconds = LuaArgs.CheckNumber(lua, 2);
        // Zero passes here, but TimeoutsModule.Add refuses it as the period of a relative interval
        // timeout.
        if (!double.IsFinite(seconds) || seconds < 0)
            throw LuaModuleException.BadArgument(2, "timeout must be a finite, non-negative number");
        // Only the default changes: a timeout already in a wheel keeps its deadline until it is
        // added again.
        entry.Duration = seconds;
        lua.PushCopy(1);
        return 1;
    }

    private static int Expires(Lua lua)
    {
        TimeoutEntry entry = Self(lua);
        // Without a wheel nothing is returned. Otherwise the result is a point on the wheel's
        // clock, not the time left.
        if (entry.Wheel is null)
            return 0;
        lua.PushNumber(entry.Deadline);
        return 1;
    }

    private static int Delete(Lua lua)
    {
        // Release also drops the registry reference, which removing the entry from the wheel alone
        // would leave behind. For an idle timeout it does nothing.
        TimeoutsModule.Release(lua, Self(lua));
        lua.PushCopy(1);
        return 1;
    }
}
