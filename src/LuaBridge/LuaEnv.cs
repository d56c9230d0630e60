using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Binding;
using LuaBridge.Interop;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the host's module loaders and the exported host types.
/// </summary>
/// <remarks>
/// Everything runs on one thread (the main thread); only the release of dropped handles is queued from
/// finalizer threads and carried out by <see cref="Tick"/>. Scripts reach the host only through the types
/// registered with <see cref="RegisterTypes"/>: there is no reflection, no assembly loading and no shell.
/// </remarks>
public partial class LuaEnv : IDisposable
{
    /// <summary>Name of the global table that holds the exported namespaces and the bridge's own helpers.</summary>
    public const string HostTableName = "CS";

    [ProcessCache] // object-store tags stay unique for the whole process
    private static long s_nextTag = 0x4C75614272000000;

    private readonly KeraLua.Lua _lua;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly List<Delegate> _pinnedCallbacks = new();
    private readonly LuaStringCache _strings = new();
    private readonly KeraLua.LuaFunction _messageHandler;
    private int _messageHandlerRef;
    private string? _lastTraceback;
    private Exception? _lastHostException;
    private int _callDepth;
    private bool _disposed;

    /// <summary>Creates the state, opens the standard libraries, closes the routes out of the sandbox and
    /// installs the built-in native modules (opened at their first <c>require</c>).</summary>
    public unsafe LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        L = _lua.Handle;
        _memory = LuaMemory.Install(L, DefaultMemoryLimit);
        Objects = new ObjectStore(Interlocked.Increment(ref s_nextTag));
        InlineTag = NewInlineTag();
        _messageHandler = OnLuaError;
        // a traceback may pass the memory limit: the error it describes still reaches the host
        PushCallback(L, _messageHandler, checksMemory: false);
        _messageHandlerRef = luaL_ref(L, RegistryIndex);
        Binder = new HostBinder(this);
        InstallSandbox();
        InstallSearchers();
        Binder.Install();
        TrimDebugLibrary();
        foreach (var (name, open) in LuaBridge.Modules.BuiltinModules.All) RegisterBuiltin(name, open);
        lua_pushglobaltable(L);
        Globals = new LuaTable(this, luaL_ref(L, RegistryIndex));
        // The modules find this environment (for ModuleFiles) under a key no script can make; weak, so the
        // state holds no strong reference back to its owner.
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        lua_pushlightuserdata(L, LuaBridge.Modules.ModuleRuntime.EnvironmentKey);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(_self));
        lua_rawset(L, RegistryIndex);
        ModuleFiles = new ScriptFolderFiles(this);
    }

    private GCHandle _self;

    private readonly unsafe LuaMemoryState* _memory;

    /// <summary>The Lua heap's limit when none is set: 1 GB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>Most bytes the Lua heap may hold. Lua code that needs more fails with the Lua error
    /// "not enough memory" (which a script may catch), and so does a host function called from Lua that
    /// leaves the heap over the limit; the environment stays usable once the memory is let go.</summary>
    public unsafe long MemoryLimit
    {
        get => _memory->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _memory->Limit = value;
        }
    }

    /// <summary>Host code called from Lua starts: until <see cref="LeaveHost"/> no allocation fails (a
    /// failure would unwind through the host's frames).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe int EnterHost() => LuaMemory.EnterHost(_memory);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void LeaveHost(int saved) => LuaMemory.Leave(_memory, saved);

    /// <summary>True when host code called from Lua has left the heap over its limit, even after a collection.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe bool MemoryExhausted(IntPtr l) => LuaMemory.IsExhausted(l, _memory);

    /// <summary>What the modules' file functions may read and write. By default reads inside
    /// <see cref="ScriptFolders"/> only and no writes; the framework adds its persistent data folder.</summary>
    public ILuaModuleFiles ModuleFiles { get; set; }

    /// <summary>The main Lua state (for native modules and advanced callers).</summary>
    public IntPtr L { get; }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    /// <summary>True once the state was closed.</summary>
    public bool IsDisposed => _disposed;

    internal ObjectStore Objects { get; }

    /// <summary>Marks this environment's inline struct userdata (see <see cref="InlineValues"/>). Random, so no
    /// userdata that a native module fills with a script's bytes can pass for one.</summary>
    internal long InlineTag { get; }

    private static long NewInlineTag()
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToInt64(bytes);
    }

    internal HostBinder Binder { get; }

    // ---- running code ----

    /// <summary>Largest chunk any route loads: a bigger one is refused with a Lua error (a load error for the host).</summary>
    public const int MaxChunkBytes = 256 * 1024 * 1024;

    /// <summary>Compiles and runs <paramref name="chunk"/>; returns all its results.</summary>
    /// <param name="chunk">Lua source text (precompiled chunks load only as <see cref="LuaCompiledChunk"/>).</param>
    /// <param name="chunkName">The name Lua shows in error messages and tracebacks.</param>
    /// <param name="env">The chunk's global environment (_ENV); the global table when null.</param>
    /// <exception cref="LuaScriptException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        int top = lua_gettop(L);
        LoadOnStack(chunk, chunkName, env);
        return CallOnStack(top, 0);
    }

    /// <inheritdoc cref="DoString(byte[], string, LuaTable?)"/>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Compiles the source text <paramref name="chunk"/> into a function without running it.</summary>
    /// <exception cref="LuaScriptException">The chunk does not compile (a precompiled chunk is refused).</exception>
    public LuaFunctionRef LoadChunk(byte[] chunk, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        LoadOnStack(chunk, chunkName, env);
        return new LuaFunctionRef(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Turns a chunk the host compiled into a function without parsing the text again. Each call gives
    /// a new function with its own _ENV, so one cached chunk can run once per environment table.</summary>
    public LuaFunctionRef LoadChunk(LuaCompiledChunk chunk, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        LoadOnStack(chunk.Bytes, chunk.ChunkName, env, "b");
        return new LuaFunctionRef(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>
    /// Compiles <paramref name="source"/> (text only) once into its precompiled form, with its debug
    /// information so errors keep their line numbers; <see cref="LoadChunk(LuaCompiledChunk, LuaTable?)"/>
    /// turns it into a function per environment table.
    /// </summary>
    /// <exception cref="LuaScriptException">The source does not compile or is itself precompiled.</exception>
    public unsafe LuaCompiledChunk CompileChunk(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        int top = lua_gettop(L);
        LoadOnStack(source, chunkName, null);
        using var output = new MemoryStream();
        GCHandle handle = GCHandle.Alloc(output);
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr, int> writer = &DumpWriter;
            if (lua_dump(L, (IntPtr)writer, GCHandle.ToIntPtr(handle), 0) != 0)
                throw new LuaScriptException($"could not precompile '{chunkName}'", null);
        }
        finally
        {
            handle.Free();
            lua_settop(L, top);
        }
        return new LuaCompiledChunk(output.ToArray(), chunkName);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int DumpWriter(IntPtr l, byte* p, nuint size, IntPtr data)
    {
        try
        {
            var output = (MemoryStream)GCHandle.FromIntPtr(data).Target!;
            output.Write(new ReadOnlySpan<byte>(p, checked((int)size)));
            return 0;
        }
        catch (Exception) { return 1; } // stops the dump; the caller reports it
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <param name="mode">"t" for source text; "b" only for chunks the host compiled.</param>
    internal unsafe void LoadOnStack(byte[] chunk, string chunkName, LuaTable? env, string mode = "t")
    {
        if (chunk.Length > MaxChunkBytes) throw new LuaScriptException(ChunkTooLarge(chunkName), null);
        int status = LoadBuffer(L, chunk, chunkName, mode);
        if (status != Ok)
        {
            string message = DescribeValue(L, -1);
            lua_pop(L, 1);
            throw new LuaScriptException(message, null);
        }
        if (env != null)
        {
            env.Push(L);
            if (lua_setupvalue(L, -2, 1) == IntPtr.Zero) lua_pop(L, 1);
        }
    }

    /// <summary>Compiles under the memory limit: the parser runs protected, so running out only fails the load.</summary>
    internal unsafe int LoadBuffer(IntPtr l, byte[] chunk, string chunkName, string mode)
    {
        int saved = LuaMemory.EnterLua(_memory);
        try
        {
            fixed (byte* p = chunk) return luaL_loadbufferx(l, p, (nuint)chunk.Length, chunkName, mode);
        }
        finally { LuaMemory.Leave(_memory, saved); }
    }

    internal static string ChunkTooLarge(string chunkName) =>
        $"chunk '{chunkName}' is larger than the limit of {MaxChunkBytes / (1024 * 1024)} MB";

    internal object?[] CallFunction(LuaFunctionRef fn, object?[] args)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        if (!EnsureStack(L, args.Length + 4)) throw new InvalidOperationException("Lua stack overflow.");
        fn.Push(L);
        foreach (object? a in args) PushValue(L, a);
        return CallOnStack(top, args.Length);
    }

    /// <summary>Calls the function at <c>top+1</c> with its <paramref name="nargs"/> arguments; returns all results.</summary>
    private object?[] CallOnStack(int top, int nargs)
    {
        int status = ProtectedCall(top + 1, nargs, MultRet);
        if (status != Ok) throw TakeError(top);
        int n = lua_gettop(L) - top;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToValue(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>pcall of the function at <paramref name="funcIndex"/> with the bridge's message handler.</summary>
    internal int ProtectedCall(int funcIndex, int nargs, int nresults)
    {
        lua_rawgeti(L, RegistryIndex, _messageHandlerRef);
        lua_insert(L, funcIndex);
        int status = PcallCounted(nargs, nresults, funcIndex);
        lua_remove(L, funcIndex);
        return status;
    }

    internal void PushMessageHandler(IntPtr l) => lua_rawgeti(l, RegistryIndex, _messageHandlerRef);

    /// <summary>pcall of the function at <c>top+2</c>, whose message handler was pushed at <c>top+1</c>.</summary>
    internal int CallWithHandler(int top, int nargs, int nresults) => PcallCounted(nargs, nresults, top + 1);

    // A protected call returns every failure as a status (host callbacks inside catch their own exceptions),
    // so the limit is switched back without a finally.
    private int PcallCounted(int nargs, int nresults, int handlerIndex)
    {
        _callDepth++;
        int status = ProtectedCallOn(L, nargs, nresults, handlerIndex);
        _callDepth--;
        return status;
    }

    /// <summary>A protected call from host code on thread <paramref name="l"/>, under the memory limit.</summary>
    internal unsafe int ProtectedCallOn(IntPtr l, int nargs, int nresults, int handlerIndex)
    {
        int saved = LuaMemory.EnterLua(_memory);
        int status = lua_pcall(l, nargs, nresults, handlerIndex);
        LuaMemory.Leave(_memory, saved);
        return status;
    }

    /// <summary>Builds the exception for the error value on top of the stack and restores the stack to <paramref name="top"/>.</summary>
    internal LuaScriptException TakeError(int top)
    {
        string message = DescribeValue(L, -1);
        string? traceback = _lastTraceback;
        Exception? inner = _lastHostException;
        _lastTraceback = null;
        _lastHostException = null;
        lua_settop(L, top);
        return new LuaScriptException(message, traceback, inner);
    }

    private int OnLuaError(IntPtr l)
    {
        luaL_traceback(l, l, IntPtr.Zero, 1);
        _lastTraceback = ToStringValue(l, -1);
        lua_settop(l, 1);
        return 1;
    }

    // ---- host errors into Lua ----

    /// <summary>Reports a failed host call to Lua: the message is kept aside and the error sentinel is
    /// returned, and the Lua wrapper around every host function raises the error (see <see cref="LuaErrors"/>).</summary>
    internal int RaiseHostError(IntPtr l, Exception error, string where)
    {
        string message = error switch
        {
            LuaScriptException lua => lua.LuaMessage,
            LuaArgumentException arg => $"bad argument #{arg.Index} to '{where}' ({arg.Message})",
            LuaBindingException bind => bind.Message,
            _ => $"{where}: {error.GetType().Name}: {error.Message}",
        };
        _lastHostException = error is LuaArgumentException or LuaBindingException ? null : error;
        return LuaErrors.Raise(l, message);
    }

    // ---- callbacks ----

    /// <summary>Pushes a host callback as a C function, keeping the delegate alive as long as the state lives.
    /// An exception escaping a callback would abort the process (it cannot cross the native frames), so the
    /// callback runs guarded: a failure clears its frame and returns the error sentinel, which the Lua
    /// wrappers raise as a Lua error and every other caller drops as a useless value. A callback that leaves
    /// the heap over its memory limit fails the same way with "not enough memory".</summary>
    internal void PushCallback(IntPtr l, KeraLua.LuaFunction callback, bool checksMemory = true)
    {
        KeraLua.LuaFunction guarded = state =>
        {
            Exception error;
            int saved = EnterHost();
            try
            {
                int n = callback(state);
                if (!checksMemory || !MemoryExhausted(state)) return n;
                lua_settop(state, 0);
                return LuaErrors.Raise(state, LuaMemory.Exhausted);
            }
            catch (Exception e) { error = e; }
            finally { LeaveHost(saved); }
            lua_settop(state, 0);
            return RaiseHostError(state, error, "host callback");
        };
        _pinnedCallbacks.Add(guarded);
        lua_pushcclosure(l, Marshal.GetFunctionPointerForDelegate(guarded), 0);
    }

    // ---- references ----

    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    internal void ReleaseReference(int reference) => luaL_unref(L, RegistryIndex, reference);

    /// <summary>Per-frame housekeeping: releases the Lua values whose host handles were dropped since the
    /// last tick and forgets host delegates that were collected.</summary>
    public void Tick()
    {
        if (_disposed) return;
        while (_releasedRefs.TryDequeue(out int r)) luaL_unref(L, RegistryIndex, r);
        Binder.Delegates.Prune();
    }

    /// <summary>Runs a full collection of the Lua heap.</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        lua_gc(L, 2 /* LUA_GCCOLLECT */, 0);
    }

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes => _disposed ? 0 : lua_gc(L, 3 /* COUNT */, 0) * 1024L + lua_gc(L, 4 /* COUNTB */, 0);

    // ---- delegates that stand for Lua functions ----

    /// <summary>Number of live host delegates that stand for Lua functions.</summary>
    public int DelegateCount => Binder.Delegates.Count;

    /// <summary>Forgets every host delegate that stands for a Lua function without calling any; a delegate
    /// called after this throws <see cref="ObjectDisposedException"/>.</summary>
    public void ClearDelegates() => Binder.Delegates.Clear();

    internal Delegate GetDelegate(LuaFunctionRef fn, Type delegateType)
    {
        ThrowIfDisposed();
        fn.Push(L);
        try { return Binder.Delegates.GetOrCreate(L, -1, delegateType); }
        finally { lua_pop(L, 1); }
    }

    // ---- disposal ----

    /// <summary>Ticks, then closes the state.</summary>
    /// <exception cref="InvalidOperationException">A Lua call of this environment is running, or host
    /// delegates still stand for Lua functions (call <see cref="ClearDelegates"/> first).</exception>
    public void Dispose()
    {
        if (_disposed) return;
        if (_callDepth > 0) throw new InvalidOperationException("A Lua environment cannot be disposed from inside one of its own Lua calls.");
        Tick();
        int live = DelegateCount;
        if (live > 0)
            throw new InvalidOperationException($"Cannot dispose the Lua environment: {live} host delegate(s) still stand for Lua functions. Release them or call ClearDelegates first.");
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the state; subclasses release their own resources first and call the base.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        _lua.Close();
        FreeMemoryState();
        if (_self.IsAllocated) _self.Free();
        _disposed = true;
        Objects.Clear();
        _releasedRefs.Clear();
    }

    private unsafe void FreeMemoryState() => LuaMemory.Free(_memory);

    private protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
