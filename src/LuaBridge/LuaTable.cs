using LuaBridge.Interop;

namespace LuaBridge;

/// <summary>A host handle on a Lua table. Reads and writes are raw (no metamethods), so they never run Lua code.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[string key]
    {
        get => Env.TableGet(this, key);
        set => Env.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Env.TableGet(this, index);
        set => Env.TableSet(this, index, value);
    }

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>.</summary>
    /// <exception cref="LuaScriptException">The value cannot be converted.</exception>
    public T? Get<T>(string key) => (T?)Env.TableGet(this, key, typeof(T));

    /// <summary>The border of the sequence part (Lua's raw length).</summary>
    public long Length => Env.TableLength(this);

    /// <summary>Entries 1..n read as a list of <typeparamref name="T"/>.</summary>
    public List<T?> ToList<T>() => (List<T?>)Env.TableToList(this, typeof(T));

    /// <summary>Sets (or with null removes) the table's metatable.</summary>
    public void SetMetatable(LuaTable? metatable) => Env.TableSetMetatable(this, metatable);
}
