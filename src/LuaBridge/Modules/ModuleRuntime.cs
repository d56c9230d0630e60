using System.Runtime.InteropServices;
using KeraLua;
using LuaBridge.Interop;

namespace LuaBridge.Modules;

/// <summary>
/// Shared plumbing of the native modules.
/// Errors: a module function never raises a Lua error itself (Lua's error jump would skip managed frames).
/// Its guard catches the failure and returns a private marker plus the message; a small Lua shim around
/// every exported function sees the marker and calls Lua's own <c>error</c>, so only Lua frames unwind.
/// Objects: a userdata holds a GC handle to its managed object, freed by the metatable's <c>__gc</c>.
/// Memory: while a body runs no Lua allocation fails (see <see cref="LuaMemory"/>); a body that leaves the
/// heap over the environment's limit, or would push a large string past it, fails with "not enough memory".
/// </summary>
internal static class ModuleRuntime
{
    // A light userdata no script can forge: it marks "the call failed, the message follows".
    private static readonly IntPtr s_errorMarker = Marshal.AllocHGlobal(1);

    private const string WrapperKey = "LuaBridge.Modules.wrap";

    /// <summary>Registry key (a light userdata no script can make) of the environment that owns a state.</summary>
    internal static readonly IntPtr EnvironmentKey = Marshal.AllocHGlobal(1);

    /// <summary>The module file access of the environment owning the state; a bare state has none.</summary>
    internal static ILuaModuleFiles Files(Lua lua)
    {
        lua.PushLightUserData(EnvironmentKey);
        lua.RawGet((int)LuaRegistry.Index);
        IntPtr handle = lua.Type(-1) == LuaType.LightUserData ? lua.ToUserData(-1) : IntPtr.Zero;
        lua.Pop(1);
        return (handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as LuaEnv)?.ModuleFiles
            ?? throw new LuaModuleException("file access is not available");
    }

    /// <summary>Reads a file chosen by a script through the environment's file access; null and the reason
    /// in <paramref name="error"/> when refused or unreadable.</summary>
    internal static byte[]? TryReadFile(Lua lua, string path, out string? error)
    {
        try
        {
            error = null;
            return Files(lua).ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or LuaModuleException)
        {
            error = $"cannot open {path}: {e.Message}";
            return null;
        }
    }

    private const string WrapperChunk = """
        local marker = ...
        local error, select, pairs, type = error, select, pairs, type
        local function check(...)
          if ... == marker then error((select(2, ...)), 2) end
          return ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        return function(v)
          if type(v) == "function" then return wrap(v) end
          for k, f in pairs(v) do
            if type(f) == "function" then v[k] = wrap(f) end
          end
          return v
        end
        """;

    private static readonly LuaFunction s_collect = Collect;

    /// <summary>Runs a module function's body; any failure becomes the marker and a message.</summary>
    internal static unsafe int Invoke(IntPtr state, ModuleFunction function)
    {
        Lua? lua;
        try { lua = Lua.FromIntPtr(state); }
        catch (Exception) { lua = null; }
        if (lua is null)
            return 0;
        string message;
        int top = lua.GetTop();
        LuaMemoryState* memory = LuaMemory.Of(state);
        int saved = LuaMemory.EnterHost(memory);
        try
        {
            int n = function.Body(lua);
            if (!LuaMemory.IsExhausted(state, memory))
                return n;
            message = LuaMemory.Exhausted;
        }
        catch (LuaModuleException e) when (e.Argument > 0)
        {
            message = $"bad argument #{e.Argument} to '{function.Name}' ({e.Message})";
        }
        catch (LuaModuleException e)
        {
            message = $"{function.Name}: {e.Message}";
        }
        catch (Exception e)
        {
            message = $"{function.Name}: {e.Message}";
        }
        finally
        {
            LuaMemory.Leave(memory, saved);
        }
        lua.SetTop(top);
        lua.PushLightUserData(s_errorMarker);
        LuaArgs.PushText(lua, message);
        return 2;
    }

    /// <summary>For bodies that build many Lua values in one call: fails with "not enough memory" once the
    /// heap is well past its limit, so the build stops early (the exact check follows the call).</summary>
    internal static unsafe void CheckMemory(Lua lua)
    {
        if (LuaMemory.IsFarOver(LuaMemory.Of(lua.Handle)))
            throw new LuaModuleException(LuaMemory.Exhausted);
    }

    /// <summary>Pushes a new table holding the guarded functions (wrapped by the error shim).</summary>
    internal static void PushFunctions(Lua lua, IReadOnlyList<ModuleFunction> functions)
    {
        lua.CreateTable(0, functions.Count);
        foreach (ModuleFunction f in functions)
        {
            lua.PushCFunction(f.Entry);
            lua.SetField(-2, f.Name);
        }
        PushWrapper(lua);
        lua.PushCopy(-2);
        if (lua.PCall(1, 0, 0) != LuaStatus.OK)
            lua.Pop(1); // wrapping only fails when out of memory; the raw table still works
    }

    /// <summary>
    /// Pushes a guarded function closing over the value on top of the stack (popped), such as the state
    /// of a stream; the body reads it at <c>Lua.UpValueIndex(1)</c>.
    /// </summary>
    internal static void PushClosure(Lua lua, ModuleFunction function)
    {
        lua.PushCClosure(function.Entry, 1);
        PushWrapper(lua);
        lua.Insert(-2);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            lua.Pop(1);
            lua.PushNil();
        }
    }

    /// <summary>
    /// Makes the module table on top of the stack callable: <c>module(...)</c> runs <paramref name="call"/>
    /// with the module table taken off the arguments, as the libraries' constructor tables do.
    /// </summary>
    internal static void SetCall(Lua lua, ModuleFunction call)
    {
        lua.NewTable();
        lua.PushCFunction(call.Entry);
        PushWrapper(lua);
        lua.Insert(-2);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            lua.Pop(2); // no call rather than an unwrapped one
            return;
        }
        lua.SetField(-2, "__call");
        LuaArgs.PushText(lua, "module");
        lua.SetField(-2, "__metatable");
        lua.SetMetaTable(-2);
    }

    private static void PushWrapper(Lua lua)
    {
        if (lua.GetField(LuaRegistry.Index, WrapperKey) == LuaType.Function)
            return;
        lua.Pop(1);
        lua.LoadString(WrapperChunk, "=modules");
        lua.PushLightUserData(s_errorMarker);
        lua.PCall(1, 1, 0);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, WrapperKey);
    }

    /// <summary>
    /// Makes sure the metatable <paramref name="name"/> exists with <paramref name="methods"/> as its
    /// <c>__index</c> (plus any metamethods among them, names starting "__") and a collector.
    /// </summary>
    internal static void EnsureMetatable(Lua lua, string name, IReadOnlyList<ModuleFunction> methods)
    {
        if (!lua.NewMetaTable(name))
        {
            lua.Pop(1);
            return;
        }
        PushFunctions(lua, methods);
        foreach (ModuleFunction m in methods)
        {
            if (!m.Name.StartsWith("__", StringComparison.Ordinal))
                continue;
            lua.GetField(-1, m.Name);
            lua.SetField(-3, m.Name);
        }
        lua.SetField(-2, "__index");
        lua.PushCFunction(s_collect);
        lua.SetField(-2, "__gc");
        LuaArgs.PushText(lua, name);
        lua.SetField(-2, "__name");
        // getmetatable shows only this text, so no script reaches the methods' raw forms or the collector
        LuaArgs.PushText(lua, name);
        lua.SetField(-2, "__metatable");
        // the collector's proof that a userdata is one of ours (no script can make this key)
        lua.PushLightUserData(s_errorMarker);
        lua.PushBoolean(true);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    /// <summary>Pushes a userdata standing for <paramref name="target"/> with the named metatable.</summary>
    internal static unsafe void PushObject(Lua lua, object target, string metatable)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        *(IntPtr*)block = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        lua.SetMetaTable(metatable);
    }

    /// <summary>The managed object behind the userdata at <paramref name="index"/>, or null.</summary>
    internal static unsafe T? ToObject<T>(Lua lua, int index, string metatable) where T : class
    {
        IntPtr block = lua.TestUserData(index, metatable);
        if (block == IntPtr.Zero)
            return null;
        IntPtr handle = *(IntPtr*)block;
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>Like <see cref="ToObject{T}"/> but a missing object is a bad-argument failure.</summary>
    internal static T CheckObject<T>(Lua lua, int index, string metatable) where T : class =>
        ToObject<T>(lua, index, metatable)
        ?? throw LuaModuleException.BadArgument(index, $"{metatable} expected, got {lua.TypeName(index)}");

    /// <summary>Frees the handle of a module userdata. Anything else (a file handle, a host object, a table)
    /// is left alone: only a full userdata of the handle's size whose metatable carries the private mark is ours.</summary>
    private static unsafe int Collect(IntPtr state)
    {
        Lua? lua;
        try { lua = Lua.FromIntPtr(state); }
        catch (Exception) { return 0; }
        if (lua is null || lua.Type(1) != LuaType.UserData || lua.RawLen(1) != IntPtr.Size || !lua.GetMetaTable(1))
            return 0;
        lua.PushLightUserData(s_errorMarker);
        bool ours = lua.RawGet(-2) == LuaType.Boolean;
        lua.Pop(2);
        IntPtr block = lua.ToUserData(1);
        if (!ours || block == IntPtr.Zero)
            return 0;
        IntPtr handle = *(IntPtr*)block;
        *(IntPtr*)block = IntPtr.Zero;
        if (handle != IntPtr.Zero)
            GCHandle.FromIntPtr(handle).Free();
        return 0;
    }
}
