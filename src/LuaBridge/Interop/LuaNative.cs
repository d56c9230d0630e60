using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Interop;

/// <summary>
/// Direct calls into the Lua 5.4 library that KeraLua ships. The bridge's hot paths call these instead of
/// KeraLua's wrapper objects, which allocate a managed wrapper per coroutine state. Calls marked with
/// <see cref="SuppressGCTransitionAttribute"/> never allocate or free in Lua and never call back into managed
/// code (the state's allocator is managed: see <see cref="LuaMemory"/>).
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000; // LUAI_MAXSTACK = 1000000
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr l, int idx);

    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr l, int n);

    /// <summary>Free slots Lua guarantees to every C function's frame and to the host's base frame.</summary>
    public const int MinStack = 20;

    /// <summary>Makes room for <paramref name="n"/> more values; asks Lua (which may grow the stack, an
    /// allocation) only past the slots every frame is guaranteed.</summary>
    public static bool EnsureStack(IntPtr l, int n) => lua_gettop(l) + n <= MinStack || lua_checkstack(l, n) != 0;
    [LibraryImport(Lib)] public static partial void lua_rotate(IntPtr l, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_copy(IntPtr l, int from, int to);
    [LibraryImport(Lib)] public static partial IntPtr lua_tolstring(IntPtr l, int idx, out nuint len);

    /// <summary><c>lua_tolstring</c> for a value already known to be a string, which it reads without
    /// converting or allocating (a number would be converted in place, which allocates).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringview(IntPtr l, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr l, int idx);
    // may sweep (free) objects while it moves the value to the finalizer list
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr l, int idx);

    /// <summary><c>lua_setmetatable</c> with a metatable that has no <c>__gc</c>: then it frees nothing.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static partial int lua_setmetatable_nogc(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr l, int idx, long n);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int lua_getfield(IntPtr l, int idx, string k);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setfield(IntPtr l, int idx, string k);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial void lua_concat(IntPtr l, int n);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr l, int what, int arg);
    [LibraryImport(Lib)] public static partial IntPtr lua_setupvalue(IntPtr l, int funcindex, int n);
    [LibraryImport(Lib)] public static partial int lua_dump(IntPtr l, IntPtr writer, IntPtr data, int strip);

    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr l, int level, void* ar);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int lua_getinfo(IntPtr l, string what, void* ar);
    [LibraryImport(Lib)] public static partial IntPtr lua_getlocal(IntPtr l, void* ar, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushstring(IntPtr l, IntPtr s);

    /// <summary>Room for a lua_Debug record (about 140 bytes in 5.4), with margin.</summary>
    public const int DebugRecordSize = 512;

    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr l, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr l, int t, int r);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, string name, string? mode);
    [LibraryImport(Lib)] public static partial IntPtr luaL_tolstring(IntPtr l, int idx, out nuint len);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr l, IntPtr l1, IntPtr msg, int level);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr l, int lvl);

    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);
    public static void lua_remove(IntPtr l, int idx) { lua_rotate(l, idx, -1); lua_pop(l, 1); }
    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) => lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    public static void lua_newtable(IntPtr l) => lua_createtable(l, 0, 0);
    public static void lua_pushglobaltable(IntPtr l) => lua_rawgeti(l, RegistryIndex, RidxGlobals);

    /// <summary>Reads the string or number at <paramref name="idx"/> without converting a number in place.</summary>
    public static string? ToStringValue(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == TString)
        {
            IntPtr p = lua_tolstring(l, idx, out nuint len);
            return Marshal.PtrToStringUTF8(p, checked((int)len));
        }
        if (t == TNumber)
        {
            lua_pushvalue(l, idx); // tolstring converts the copy, never the caller's slot
            IntPtr p = lua_tolstring(l, -1, out nuint len);
            string s = Marshal.PtrToStringUTF8(p, checked((int)len));
            lua_pop(l, 1);
            return s;
        }
        return null;
    }

    /// <summary>An error value as text. Runs no metamethod: host code calls this outside any protected
    /// call, where an error raised by a script's __tostring would abort the process.</summary>
    public static string DescribeValue(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t is TString or TNumber) return ToStringValue(l, idx)!;
        if (t == TBoolean) return lua_toboolean(l, idx) != 0 ? "true" : "false";
        if (t == TNil) return "nil";
        return $"(error object is a {TypeName(t)} value)";
    }

    public static byte[] ToBytes(IntPtr l, int idx)
    {
        IntPtr p = lua_tolstring(l, idx, out nuint len);
        var bytes = new byte[checked((int)len)];
        Marshal.Copy(p, bytes, 0, bytes.Length);
        return bytes;
    }

    public static void PushString(IntPtr l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        PushBytes(l, bytes);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static string TypeName(int t) => t switch
    {
        TNone => "no value", TNil => "nil", TBoolean => "boolean", TLightUserData => "userdata", TNumber => "number",
        TString => "string", TTable => "table", TFunction => "function", TUserData => "userdata", TThread => "thread",
        _ => "unknown",
    };
}
