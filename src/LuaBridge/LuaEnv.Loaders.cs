using static LuaBridge.Interop.LuaNative;

namespace LuaBridge;

// require: package.searchers holds exactly two searchers, the preload table (built-in modules) and the
// host loaders in the order they were added. The file and C searchers are gone: modules come only from
// the host, and nothing reads a precompiled chunk from disk.
public partial class LuaEnv
{
    private readonly List<LuaLoader> _loaders = new();
    private KeraLua.LuaFunction? _searcher;

    /// <summary>Adds a loader that <c>require</c> asks after the built-in modules and the loaders added before it.</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    /// <summary>Registers a built-in module: <paramref name="open"/> runs at the first <c>require</c> of
    /// <paramref name="name"/> and pushes the module's value.</summary>
    public void RegisterBuiltin(string name, KeraLua.LuaFunction open)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(open);
        ThrowIfDisposed();
        int top = lua_gettop(L);
        PushString(L, "_PRELOAD");
        lua_rawget(L, RegistryIndex);
        PushString(L, name);
        PushCallback(L, open);
        Binder.WrapModuleOpener();
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private void InstallSearchers()
    {
        _searcher = HostSearcher;
        RunTrusted("""
            local searcher = ...
            local searchers = package.searchers
            local preload = searchers[1]
            for i = #searchers, 1, -1 do searchers[i] = nil end
            searchers[1] = preload
            searchers[2] = searcher
            package.path = ""
            package.cpath = ""
            """, _searcher);
    }

    private unsafe int HostSearcher(IntPtr l)
    {
        string? module = ToStringValue(l, 1);
        if (module == null)
        {
            PushString(l, "module name is not a string");
            return 1;
        }
        byte[]? bytes = null;
        string name = module;
        Exception? error = null;
        try
        {
            foreach (LuaLoader loader in _loaders.ToArray())
            {
                name = module;
                bytes = loader(ref name);
                if (bytes != null) break;
            }
        }
        catch (Exception e) { error = e; }
        if (error != null)
        {
            // A searcher's text becomes part of require's error message; raising here would unwind
            // through this managed frame.
            _lastHostException = error;
            PushString(l, $"loader failed for '{module}': {error.GetType().Name}: {error.Message}");
            return 1;
        }
        if (bytes == null)
        {
            PushString(l, $"no host loader has '{module}'");
            return 1;
        }
        int status;
        fixed (byte* p = bytes) status = luaL_loadbufferx(l, p, (nuint)bytes.Length, "@" + name, "bt");
        if (status != Ok)
        {
            string message = DescribeValue(l, -1);
            lua_pop(l, 1);
            PushString(l, $"error loading module '{module}' from '{name}':\n\t{message}");
            return 1;
        }
        PushString(l, name);
        return 2;
    }

    /// <summary>Runs bridge-owned Lua code with host arguments.</summary>
    private object?[] RunTrusted(string code, params object?[] args)
    {
        int top = lua_gettop(L);
        LoadOnStack(System.Text.Encoding.UTF8.GetBytes(code), "=bridge", null);
        foreach (object? a in args)
        {
            if (a is KeraLua.LuaFunction f) PushCallback(L, f);
            else PushValue(L, a);
        }
        return CallOnStack(top, args.Length);
    }
}
