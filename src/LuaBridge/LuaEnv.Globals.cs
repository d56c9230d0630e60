using static LuaBridge.Interop.LuaNative;

namespace LuaBridge;

// The global table by name and by dotted path ("a.b.c"). Access is raw, so a metatable a script put on
// the global table never runs from host code.
public partial class LuaEnv
{
    /// <summary>Sets the global <paramref name="name"/> (not a path: dots are part of the name).</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Globals[name] = value;
    }

    /// <summary>The global <paramref name="name"/>, or null.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Globals[name];
    }

    /// <summary>The global <paramref name="name"/> converted to <typeparamref name="T"/>.</summary>
    public T? GetGlobal<T>(string name) => Globals.Get<T>(name);

    /// <summary>Sets the value at a dotted path, creating the missing tables on the way.</summary>
    /// <exception cref="InvalidOperationException">A part of the path holds a value that is not a table.</exception>
    public void SetGlobalPath(string path, object? value)
    {
        string[] parts = SplitPath(path);
        ThrowIfDisposed();
        int top = lua_gettop(L);
        try
        {
            lua_pushglobaltable(L);
            for (int i = 0; i < parts.Length - 1; i++)
            {
                PushString(L, parts[i]);
                int t = lua_rawget(L, -2);
                if (t == TNil)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    PushString(L, parts[i]);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, -4);
                }
                else if (t != TTable)
                    throw new InvalidOperationException($"Cannot set '{path}': '{string.Join('.', parts, 0, i + 1)}' is a {TypeName(t)}, not a table.");
                lua_remove(L, -2);
            }
            PushString(L, parts[^1]);
            PushValue(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The value at a dotted path, or null when a part is missing or not a table.</summary>
    public object? GetGlobalPath(string path)
    {
        string[] parts = SplitPath(path);
        ThrowIfDisposed();
        int top = lua_gettop(L);
        try
        {
            lua_pushglobaltable(L);
            foreach (string part in parts)
            {
                if (lua_type(L, -1) != TTable) return null;
                PushString(L, part);
                lua_rawget(L, -2);
                lua_remove(L, -2);
            }
            return ToValue(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    private static string[] SplitPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string[] parts = path.Split('.');
        if (Array.Exists(parts, p => p.Length == 0)) throw new ArgumentException($"'{path}' is not a dotted path of names.", nameof(path));
        return parts;
    }
}
