using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Interop;

/// <summary>What the limiting allocator of one state counts (native memory, freed after the state closes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaMemoryState
{
    /// <summary>Bytes the state holds.</summary>
    public long Used;

    /// <summary>Bytes a growing allocation may not pass while <see cref="Strict"/> is set.</summary>
    public long Limit;

    /// <summary>Nonzero while Lua runs under a protected call the host made: only then may an allocation fail.</summary>
    public int Strict;

    /// <summary>The allocator the state was made with (the C library's), which does the actual work.</summary>
    public IntPtr Original;

    public IntPtr OriginalData;
}

/// <summary>
/// A memory limit for a Lua state. When an allocation fails Lua raises an error, and that error jumps to
/// the nearest protected call: from inside host code it would unwind through managed frames (or, with no
/// protected call at all, abort the process). So the limit is enforced only while Lua code runs under a
/// protected call that the host started (<see cref="EnterLua"/>); while host code runs
/// (<see cref="EnterHost"/>) allocations always succeed, and the host checks the limit itself once its
/// frames are done (<see cref="IsExhausted"/>) and fails the call with "not enough memory".
/// </summary>
internal static unsafe partial class LuaMemory
{
    /// <summary>The message Lua itself gives when an allocation fails.</summary>
    public const string Exhausted = "not enough memory";

    private static readonly IntPtr s_allocator = (IntPtr)(delegate* unmanaged[Cdecl]<LuaMemoryState*, void*, nuint, nuint, void*>)&Allocate;

    [LibraryImport("lua54"), SuppressGCTransition]
    private static partial IntPtr lua_getallocf(IntPtr l, IntPtr* ud);

    [LibraryImport("lua54")]
    private static partial void lua_setallocf(IntPtr l, IntPtr f, IntPtr ud);

    /// <summary>Puts the limiting allocator in front of the state's own; returns its counters.</summary>
    public static LuaMemoryState* Install(IntPtr l, long limit)
    {
        var state = (LuaMemoryState*)NativeMemory.AllocZeroed((nuint)sizeof(LuaMemoryState));
        IntPtr data;
        state->Original = lua_getallocf(l, &data);
        state->OriginalData = data;
        state->Limit = limit;
        // Blocks made so far are freed through this allocator later: start from Lua's own count of them.
        state->Used = LuaNative.lua_gc(l, 3 /* COUNT */, 0) * 1024L + LuaNative.lua_gc(l, 4 /* COUNTB */, 0);
        lua_setallocf(l, s_allocator, (IntPtr)state);
        return state;
    }

    /// <summary>The counters of a state that has the limiting allocator (any thread of it); null for others.</summary>
    public static LuaMemoryState* Of(IntPtr l)
    {
        IntPtr data;
        return lua_getallocf(l, &data) == s_allocator ? (LuaMemoryState*)data : null;
    }

    /// <summary>Host code starts running: allocations may not fail until <see cref="Leave"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int EnterHost(LuaMemoryState* state) => Swap(state, 0);

    /// <summary>The host hands control to Lua under a protected call: the limit holds until <see cref="Leave"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int EnterLua(LuaMemoryState* state) => Swap(state, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(LuaMemoryState* state, int saved)
    {
        if (state != null) state->Strict = saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Swap(LuaMemoryState* state, int strict)
    {
        if (state == null) return 0;
        int saved = state->Strict;
        state->Strict = strict;
        return saved;
    }

    /// <summary>True when the state holds more than its limit (plus <paramref name="more"/> bytes about to be
    /// made) even after a full collection. Only for host code between Lua calls: the collection may run
    /// finalizers, which Lua runs protected.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsExhausted(IntPtr l, LuaMemoryState* state, long more = 0) =>
        state != null && state->Used + more > state->Limit && IsOverAfterCollecting(l, state, more);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsOverAfterCollecting(IntPtr l, LuaMemoryState* state, long more)
    {
        LuaNative.lua_gc(l, 2 /* COLLECT */, 0);
        return state->Used + more > state->Limit;
    }

    /// <summary>True when the state holds an eighth more than its limit. No collection, so it is cheap enough
    /// for every value a host loop makes (the incremental collector keeps running meanwhile).</summary>
    public static bool IsFarOver(LuaMemoryState* state) => state != null && state->Used > state->Limit + state->Limit / 8;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(LuaMemoryState* state, void* block, nuint oldSize, nuint newSize)
    {
        // Lua passes a type tag instead of a size when there is no block yet.
        long old = block == null ? 0 : (long)oldSize;
        long grow = (long)newSize - old;
        if (grow > 0 && state->Strict != 0 && state->Used + grow > state->Limit) return null;
        var original = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, nuint, nuint, void*>)state->Original;
        void* result = original(state->OriginalData, block, oldSize, newSize);
        if (result != null || newSize == 0) state->Used += grow;
        return result;
    }

    /// <summary>Frees the counters once their state is closed.</summary>
    public static void Free(LuaMemoryState* state) => NativeMemory.Free(state);
}
