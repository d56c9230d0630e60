using System.Runtime.InteropServices;
using LuaBridge.Interop;

namespace LuaBridge.Binding;

/// <summary>
/// One C function that Lua calls for a host member (or overload set). Its thunk is compiled on the first
/// call. A host exception becomes a Lua error raised after the try block, so the unwind never crosses a
/// managed frame that still has work to do.
/// </summary>
internal sealed class HostFunction
{
    private readonly LuaEnv _env;
    private readonly Func<Thunk> _compile;
    private readonly KeraLua.LuaFunction _callback;
    private Thunk? _thunk;

    public HostFunction(LuaEnv env, string name, Func<Thunk> compile)
    {
        _env = env;
        Name = name;
        _compile = compile;
        _callback = Invoke;
        Pointer = Marshal.GetFunctionPointerForDelegate(_callback);
    }

    public string Name { get; }

    public IntPtr Pointer { get; }

    private int Invoke(IntPtr l)
    {
        Exception error;
        int saved = _env.EnterHost();
        try
        {
            int n = (_thunk ??= _compile())(_env, l);
            return _env.MemoryExhausted(l) ? LuaErrors.Raise(l, LuaMemory.Exhausted) : n;
        }
        catch (Exception e) { error = e; }
        finally { _env.LeaveHost(saved); }
        return _env.RaiseHostError(l, error, Name);
    }
}
