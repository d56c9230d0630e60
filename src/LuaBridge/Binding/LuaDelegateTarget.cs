using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// What a host delegate made from a Lua function calls through: the function's registry reference and
/// the call protocol. Released when the environment clears its delegate table; a released target throws
/// instead of calling.
/// </summary>
internal sealed class LuaDelegateTarget
{
    public readonly LuaEnv Env;
    private LuaFunctionRef? _function;

    public LuaDelegateTarget(LuaEnv env, LuaFunctionRef function)
    {
        Env = env;
        _function = function;
    }

    public bool IsReleased => _function is null || _function.IsReleased;

    public void PushFunction(IntPtr l)
    {
        if (_function is null) { lua_pushnil(l); return; }
        _function.Push(l);
    }

    /// <summary>Pushes the message handler and the function; returns the stack top to restore afterwards.</summary>
    public int Begin(int nargs)
    {
        LuaFunctionRef fn = _function ?? throw new ObjectDisposedException("LuaDelegate", "This delegate's Lua function was released (the environment cleared its delegates).");
        if (Env.IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        IntPtr l = Env.L;
        int top = lua_gettop(l);
        if (!EnsureStack(l, nargs + 4)) throw new InvalidOperationException("Lua stack overflow.");
        Env.PushMessageHandler(l);
        fn.Push(l);
        return top;
    }

    /// <summary>Runs the call; returns the stack index of the first result.</summary>
    public int Call(int top, int nargs, int nresults)
    {
        if (Env.CallWithHandler(top, nargs, nresults) != Ok) throw Env.TakeError(top);
        return top + 2;
    }

    public void End(int top)
    {
        if (!Env.IsDisposed) lua_settop(Env.L, top);
    }

    public void Release()
    {
        _function?.Dispose();
        _function = null;
    }
}
