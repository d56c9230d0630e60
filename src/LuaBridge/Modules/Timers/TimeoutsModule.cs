using KeraLua;

namespace LuaBridge.Modules.Timers;

/// <summary>
/// The "timeouts" module: a queue of timeouts driven by the caller's clock.
/// <code>
/// local tos = timeouts.new()
/// tos:add(timeout.new(), 2.5)       -- due 2.5 s from the queue's now; add(to, t, true): at time t
/// tos:step(1.0)                     -- or tos:update(absolute_now)
/// for to in tos:expired() do ... end
/// local wait = tos:timeout()        -- seconds to the next due one; nil when nothing is scheduled
/// </code>
/// A timeout in a queue stays alive (and is handed back as the same object) until taken or removed.
/// </summary>
public static class TimeoutsModule
{
    private const string Meta = "timeouts";

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_methods =
    [
        new("add", Add),
        new("del", Remove),
        new("remove", Remove),
        new("step", Step),
        new("update", Update),
        new("timeout", NextTimeout),
        new("get", Get),
        new("expired", Expired),
        new("pending", lua => PushBoolean(lua, Self(lua).HasPending)),
        new("empty", lua => PushBoolean(lua, Self(lua) is { HasPending: false, HasExpired: false })),
        new("now", Now),
    ];

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions = [new("new", New)];
    private static readonly ModuleFunction s_expiredNext = new("expired iterator", ExpiredNext);

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        TimeoutModule.EnsureMetatable(lua);
        ModuleRuntime.EnsureMetatable(lua, Meta, s_methods);
        ModuleRuntime.PushFunctions(lua, s_functions);
        return 1;
    }

    private static TimeoutWheel Self(Lua lua) => ModuleRuntime.CheckObject<TimeoutWheel>(lua, 1, Meta);

    private static int PushBoolean(Lua lua, bool value)
    {
        lua.PushBoolean(value);
        return 1;
    }

    private static int New(Lua lua)
    {
        ModuleRuntime.PushObject(lua, new TimeoutWheel(), Meta);
        return 1;
    }

    private static double CheckTime(Lua lua, int arg)
    {
        double t = LuaArgs.CheckNumber(lua, arg);
        if (!double.IsFinite(t))
            throw LuaModuleException.BadArgument(arg, "time must be a finite number");
        return t;
    }

    /// <summary>add(to[, seconds[, absolute]]) → to.</summary>
    private static int Add(Lua lua)
    {
        TimeoutWheel wheel = Self(lua);
        TimeoutEntry entry = ModuleRuntime.CheckObject<TimeoutEntry>(lua, 2, TimeoutModule.Meta);
        double seconds = lua.IsNoneOrNil(3)
            ? entry.Duration ?? throw LuaModuleException.BadArgument(3, "number expected (the timeout has no duration set)")
            : CheckTime(lua, 3);
        bool absolute = lua.IsNoneOrNil(4) ? entry.IsAbsolute : lua.ToBoolean(4);
        if (entry.IsInterval && !absolute && seconds <= 0)
            throw LuaModuleException.BadArgument(3, "an interval timeout needs a positive period");
        entry.Interval = absolute ? 0 : seconds;
        Release(lua, entry);
        wheel.Add(entry, absolute ? seconds : wheel.Now + seconds);
        lua.PushCopy(2);
        entry.LuaRef = lua.Ref(LuaRegistry.Index);
        lua.PushCopy(2);
        return 1;
    }

    private static int Remove(Lua lua)
    {
        Self(lua);
        Release(lua, ModuleRuntime.CheckObject<TimeoutEntry>(lua, 2, TimeoutModule.Meta));
        return 0;
    }

    /// <summary>Takes a timeout out of its queue and drops the reference that kept it alive.</summary>
    internal static void Release(Lua lua, TimeoutEntry entry)
    {
        entry.Wheel?.Remove(entry);
        if (entry.LuaRef != 0)
        {
            lua.Unref(LuaRegistry.Index, entry.LuaRef);
            entry.LuaRef = 0;
        }
    }

    private static int Step(Lua lua)
    {
        double elapsed = CheckTime(lua, 2);
        if (elapsed < 0)
            throw LuaModuleException.BadArgument(2, "elapsed time must not be negative");
        Self(lua).Step(elapsed);
        lua.PushCopy(1);
        return 1;
    }

    private static int Update(Lua lua)
    {
        Self(lua).Update(CheckTime(lua, 2));
        lua.PushCopy(1);
        return 1;
    }

    private static int NextTimeout(Lua lua)
    {
        if (Self(lua).NextTimeout() is not double t)
            return 0;
        lua.PushNumber(t);
        return 1;
    }

    private static int Now(Lua lua)
    {
        lua.PushNumber(Self(lua).Now);
        return 1;
    }

    /// <summary>get() → the next expired timeout (the same object that was added), or nothing.</summary>
    private static int Get(Lua lua) => PushNextExpired(lua, Self(lua));

    private static int PushNextExpired(Lua lua, TimeoutWheel wheel)
    {
        TimeoutEntry? entry = wheel.Get();
        if (entry is null)
            return 0;
        int reference = entry.LuaRef;
        lua.RawGetInteger(LuaRegistry.Index, reference);
        if (entry.Wheel is null)
        {
            // taken for good: the queue no longer keeps it alive
            lua.Unref(LuaRegistry.Index, reference);
            entry.LuaRef = 0;
        }
        return 1;
    }

    /// <summary>for to in tos:expired() do ... end — takes each expired timeout in deadline order.</summary>
    private static int Expired(Lua lua)
    {
        Self(lua);
        lua.PushCopy(1);
        ModuleRuntime.PushClosure(lua, s_expiredNext);
        return 1;
    }

    private static int ExpiredNext(Lua lua) =>
        PushNextExpired(lua, ModuleRuntime.CheckObject<TimeoutWheel>(lua, Lua.UpValueIndex(1), Meta));
}
