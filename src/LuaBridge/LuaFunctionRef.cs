namespace LuaBridge;

/// <summary>A host handle on a Lua function.</summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function and returns all its results.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public object?[] Call(params object?[] args) => Env.CallFunction(this, args);

    /// <summary>Calls the function and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? Call<T>(params object?[] args)
    {
        object?[] results = Env.CallFunction(this, args);
        return results.Length == 0 ? default : (T?)Env.ConvertValue(results[0], typeof(T));
    }

    /// <summary>A host delegate of type <typeparamref name="TDelegate"/> that calls this function (see <see cref="LuaEnv.DelegateCount"/>).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)Env.GetDelegate(this, typeof(TDelegate));
}
