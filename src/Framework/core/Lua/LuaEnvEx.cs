using LuaBridge;

namespace Tovrell;

/// <summary>
/// The framework's Lua environment: the bridge's environment plus a disposal that does not wait for host
/// code to let go of the delegates that stand for Lua functions.
/// </summary>
public class LuaEnvEx : LuaEnv
{
    // Captured before any script runs, so a script that replaces string.dump cannot make the host load a
    // binary chunk of its own making.
    private readonly LuaFunctionRef _dumper;

    /// <summary>Creates the environment (standard libraries, sandbox, built-in native modules).</summary>
    public LuaEnvEx()
    {
        _dumper = (LuaFunctionRef)DoString("local dump = string.dump return function(t, f) t.chunk = dump(f) end", "=host")[0]!;
    }

    /// <summary>
    /// Compiles <paramref name="source"/> once and returns it as a precompiled chunk (with its debug
    /// information, so errors keep their line numbers) that <see cref="LuaEnv.LoadChunk"/> turns into a
    /// fresh function per environment table without parsing the text again.
    /// </summary>
    /// <exception cref="LuaScriptException">The source does not compile.</exception>
    public byte[] CompileChunk(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        using LuaFunctionRef fn = LoadChunk(source, chunkName);
        using LuaTable holder = NewTable();
        _dumper.Call(holder, fn);
        return holder.Get<byte[]>("chunk") ?? throw new InvalidOperationException($"Lua gave no precompiled form of '{chunkName}'.");
    }

    /// <summary>True while a Lua function of this environment is running (host code called from Lua sees
    /// true): the environment cannot be closed then.</summary>
    public bool IsRunningLua
    {
        get
        {
            if (IsDisposed) return false;
            var frame = new KeraLua.LuaDebug();
            return KeraLua.Lua.FromIntPtr(L).GetStack(0, ref frame) != 0;
        }
    }

    /// <summary>
    /// Closes the environment even while host delegates still hold Lua functions: those delegates are
    /// forgotten without being called (calling one afterwards throws <see cref="ObjectDisposedException"/>).
    /// Nothing when the environment is already closed.
    /// </summary>
    /// <exception cref="InvalidOperationException">A Lua call of this environment is running: a teardown
    /// asked for by Lua must wait until that call has returned. Nothing was released.</exception>
    public void ForceDispose()
    {
        if (IsDisposed) return;
        if (IsRunningLua)
            throw new InvalidOperationException("A Lua environment cannot be disposed from inside one of its own Lua calls; dispose it after the call has returned.");
        FullGc();
        // Host wrappers of Lua values that nothing references any more queue their release from the
        // finalizer thread; collecting now lets the final tick release them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ClearDelegates();
        Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
