using LuaBridge;

namespace Tovrell;

/// <summary>
/// The framework's Lua environment: the bridge's environment plus a disposal that does not wait for host
/// code to let go of the delegates that stand for Lua functions.
/// </summary>
public class LuaEnvEx : LuaEnv
{
    /// <summary>Creates the environment (standard libraries, sandbox, built-in native modules).</summary>
    public LuaEnvEx()
    {
        ModuleFiles = new ScriptFiles(ModuleFiles);
    }

    /// <summary>The modules' file functions: reads inside the script folders or where the framework's file
    /// helpers let scripts read (the persistent data and temporary cache folders, registered files); writes
    /// only where those helpers let scripts write, each file replaced whole.</summary>
    private sealed class ScriptFiles(ILuaModuleFiles scriptFolders) : ILuaModuleFiles
    {
        public byte[] ReadAllBytes(string path)
        {
            try { return scriptFolders.ReadAllBytes(path); }
            catch (UnauthorizedAccessException) { return File.ReadAllBytes(CommonUtil.ReadablePath(path, "read")); }
        }

        public void WriteAllBytes(string path, byte[] data)
        {
            if (!Engine.AtomicFile.Write(CommonUtil.WritablePath(path, "write"), data))
                throw new IOException($"\"{path}\" could not be written");
        }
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
