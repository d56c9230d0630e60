using LuaBridge.Interop;

namespace LuaBridge;

/// <summary>
/// A host handle on a Lua value, kept alive by a registry reference. Disposing releases the reference at
/// once; a handle the host merely drops is released by the environment's next <see cref="LuaEnv.Tick"/>
/// (finalizers run on another thread and must not touch the Lua state).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    /// <summary>The environment that owns the value.</summary>
    public LuaEnv Env { get; }

    /// <summary>True once the handle was disposed or its environment closed.</summary>
    public bool IsReleased => _reference == 0 || Env.IsDisposed;

    internal void Push(IntPtr l)
    {
        if (IsReleased) throw new ObjectDisposedException(GetType().Name, "The Lua value behind this handle was released.");
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _reference);
    }

    public void Dispose()
    {
        int r = _reference;
        _reference = 0;
        if (r != 0 && !Env.IsDisposed) Env.ReleaseReference(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_reference != 0) Env.QueueRelease(_reference);
    }
}
