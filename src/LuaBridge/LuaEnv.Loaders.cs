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

    private int HostSearcher(IntPtr l)
    {
        string? module = ToStringValue(l, 1);
        if (module == null)
        {
            PushString(l, "module name is not a string");
            return 1;
        }
        try { return FindModule(l, module); }
        catch (Exception e)
        {
            // A searcher's text becomes part of require's error message; raising here would unwind
            // through this managed frame.
            _lastHostException = e;
            lua_settop(l, 1);
            PushString(l, $"loader failed for '{module}': {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Asks the loaders for <paramref name="module"/>; pushes the compiled chunk and its name, or a message.</summary>
    private unsafe int FindModule(IntPtr l, string module)
    {
        byte[]? bytes = null;
        string? name = module;
        foreach (LuaLoader loader in _loaders.ToArray())
        {
            name = module;
            bytes = loader(ref name!);
            if (bytes != null) break;
        }
        if (bytes == null)
        {
            PushString(l, $"no host loader has '{module}'");
            return 1;
        }
        // A loader that rewrites the name to nothing keeps the module's own name.
        if (string.IsNullOrEmpty(name)) name = module;
        if (bytes.Length > MaxChunkBytes)
        {
            PushString(l, $"error loading module '{module}': {ChunkTooLarge(name)}");
            return 1;
        }
        // Modules come from downloaded archives and script-made loaders: text only.
        int status = LoadBuffer(l, bytes, "@" + name, "t");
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
