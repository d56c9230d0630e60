using static LuaBridge.Interop.LuaNative;

namespace LuaBridge;

// What scripts cannot do: run programs (os.execute, io.popen), load native code (package.loadlib, the C
// searchers) or load precompiled chunks. Precompiled chunks are refused because a crafted one can break
// the virtual machine's memory safety; so load, loadfile and dofile are host functions that accept text
// only, and the original ones are not kept anywhere a script (or the debug library) could find them.
// Scripts are downloaded code, so they also get no way to the host's file system or environment: the io
// functions that open files or redirect the standard streams, os.remove, os.rename, os.tmpname and os.getenv
// are gone, and loadfile/dofile read only files inside the folders the host lists in ScriptFolders.
public partial class LuaEnv
{
    private KeraLua.LuaFunction? _load, _loadfile, _getlocal;
    private readonly List<string> _scriptFolders = new();

    /// <summary>
    /// Folders whose files <c>loadfile</c> and <c>dofile</c> may read (empty by default: scripts then read no
    /// file at all). A path is accepted when, fully resolved, it lies strictly inside one of them.
    /// </summary>
    public IList<string> ScriptFolders => _scriptFolders;

    private void InstallSandbox()
    {
        _load = TextOnlyLoad;
        _loadfile = TextOnlyLoadFile;
        RunTrusted("""
            local load, loadfile = ...
            local error = error
            os.execute = nil
            os.remove = nil
            os.rename = nil
            os.tmpname = nil
            os.getenv = nil
            io.popen = nil
            io.open = nil
            io.lines = nil
            io.input = nil
            io.output = nil
            io.tmpfile = nil
            package.loadlib = nil
            _G.load = load
            _G.loadfile = loadfile
            _G.dofile = function(filename)
                local fn, err = loadfile(filename)
                if not fn then error(err, 2) end
                return fn()
            end
            """, _load, _loadfile);
    }

    /// <summary>
    /// Leaves scripts the debug functions that only read (traceback, getinfo, getlocal of Lua functions) and
    /// the hooks. The rest (setmetatable, getregistry, upvalue and user-value access, setlocal) reach the
    /// bridge's metatables, registry and wrappers, and changing those breaks memory safety. Runs after the
    /// binder has captured what it needs.
    /// </summary>
    private void TrimDebugLibrary()
    {
        _getlocal = ScriptGetLocal;
        RunTrusted("""
            local getlocal = ...
            local dbg = debug
            local trimmed = {
                traceback = dbg.traceback, sethook = dbg.sethook, gethook = dbg.gethook,
                getinfo = dbg.getinfo, getlocal = getlocal,
            }
            debug = trimmed
            package.loaded.debug = trimmed
            """, _getlocal);
    }

    /// <summary>
    /// debug.getlocal for scripts: locals of Lua functions (and parameter names of a function value) as Lua
    /// gives them; a C function's "locals" are the host's own stack slots, so those give nil. A C function
    /// and not a Lua wrapper, so the levels count as in Lua's own (a wrapper would shift them and vanish in
    /// a tail call). Bad arguments give nil rather than an error.
    /// </summary>
    private unsafe int ScriptGetLocal(IntPtr l)
    {
        IntPtr target = l;
        int arg = 1;
        if (lua_type(l, 1) == TThread)
        {
            target = lua_tothread(l, 1);
            arg = 2;
        }
        if (lua_type(l, arg + 1) != TNumber) return 0;
        int n = (int)Math.Clamp(lua_tointegerx(l, arg + 1, null), int.MinValue, int.MaxValue);
        if (lua_type(l, arg) == TFunction)
        {
            lua_pushvalue(l, arg);
            IntPtr parameter = lua_getlocal(l, null, n);
            if (parameter == IntPtr.Zero) return 0;
            lua_pushstring(l, parameter);
            return 1;
        }
        if (lua_type(l, arg) != TNumber) return 0;
        long level = lua_tointegerx(l, arg, null);
        if (level < 0 || level > int.MaxValue) return 0;
        byte* record = stackalloc byte[DebugRecordSize];
        new Span<byte>(record, DebugRecordSize).Clear();
        if (lua_getstack(target, (int)level, record) == 0 || lua_checkstack(target, 2) == 0) return 0;
        lua_getinfo(target, "f", record);
        bool host = lua_iscfunction(target, -1) != 0;
        lua_settop(target, -2);
        if (host) return 0;
        IntPtr name = lua_getlocal(target, record, n);
        if (name == IntPtr.Zero) return 0;
        if (target != l) lua_xmove(target, l, 1);
        lua_pushstring(l, name);
        lua_insert(l, -2);
        return 2;
    }

    private int TextOnlyLoad(IntPtr l)
    {
        try { return LoadText(l); }
        catch (Exception e) { return LoadFailed(l, $"load failed: {e.GetType().Name}: {e.Message}"); }
    }

    private int LoadText(IntPtr l)
    {
        int top = lua_gettop(l);
        byte[] source;
        string name;
        int t = lua_type(l, 1);
        if (t == TString)
        {
            if (lua_rawlen(l, 1) > MaxChunkBytes) return LoadFailed(l, ChunkTooLarge(ToStringValue(l, 2) ?? "=(load)"));
            source = ToBytes(l, 1);
            name = ToStringValue(l, 2) ?? ToStringValue(l, 1)!;
        }
        else if (t == TFunction)
        {
            name = ToStringValue(l, 2) ?? "=(load)";
            using var buffer = new MemoryStream();
            while (true)
            {
                lua_pushvalue(l, 1);
                if (ProtectedCallOn(l, 0, 1, 0) != Ok) return LoadFailed(l, DescribeValue(l, -1));
                int pt = lua_type(l, -1);
                if (pt <= TNil || (pt == TString && lua_rawlen(l, -1) == 0)) { lua_pop(l, 1); break; }
                if (pt != TString) return LoadFailed(l, "reader function must return a string");
                // Checked before the piece is copied, so a reader that never stops costs at most the limit.
                if ((ulong)buffer.Length + lua_rawlen(l, -1) > MaxChunkBytes) return LoadFailed(l, ChunkTooLarge(name));
                buffer.Write(ToBytes(l, -1));
                lua_pop(l, 1);
            }
            source = buffer.ToArray();
        }
        else return LoadFailed(l, $"bad argument #1 to 'load' (string expected, got {TypeName(t)})");
        string? mode = top >= 3 ? ToStringValue(l, 3) : null;
        if (mode != null && !mode.Contains('t') && (source.Length == 0 || source[0] != 0x1b)) return LoadFailed(l, $"attempt to load a text chunk (mode is '{mode}')");
        return FinishLoad(l, source, name, top >= 4 ? 4 : 0);
    }

    private int TextOnlyLoadFile(IntPtr l)
    {
        try { return LoadTextFile(l); }
        catch (Exception e) { return LoadFailed(l, $"loadfile failed: {e.GetType().Name}: {e.Message}"); }
    }

    private int LoadTextFile(IntPtr l)
    {
        int top = lua_gettop(l);
        string? path = ToStringValue(l, 1);
        if (path == null) return LoadFailed(l, "loadfile needs a file name");
        if (!IsInScriptFolder(path)) return LoadFailed(l, $"cannot open {path} (outside the script folders)");
        byte[] source;
        try
        {
            if (new FileInfo(path).Length > MaxChunkBytes) return LoadFailed(l, ChunkTooLarge("@" + path));
            source = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LoadFailed(l, $"cannot open {path}");
        }
        if (source.Length > 0 && source[0] == (byte)'#')
        {
            // Lua skips a first line starting with '#' (a Unix exec line); keep the newline for line numbers.
            int eol = Array.IndexOf(source, (byte)'\n');
            source = eol < 0 ? Array.Empty<byte>() : source[eol..];
        }
        return FinishLoad(l, source, "@" + path, top >= 3 ? 3 : 0);
    }

    /// <summary>The modules' default file access: reads inside the script folders, no writes.</summary>
    private sealed class ScriptFolderFiles(LuaEnv env) : ILuaModuleFiles
    {
        public byte[] ReadAllBytes(string path) => env.IsInScriptFolder(path)
            ? File.ReadAllBytes(path)
            : throw new UnauthorizedAccessException($"\"{path}\" lies outside the script folders");

        public void WriteAllBytes(string path, byte[] data) =>
            throw new UnauthorizedAccessException($"\"{path}\": scripts may not write files here");
    }

    internal bool IsInScriptFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        foreach (string folder in _scriptFolders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private unsafe int FinishLoad(IntPtr l, byte[] source, string name, int envIndex)
    {
        int status = LoadBuffer(l, source, name, "t");
        if (status != Ok)
        {
            lua_pushnil(l);
            lua_insert(l, -2);
            return 2;
        }
        if (envIndex != 0)
        {
            lua_pushvalue(l, envIndex);
            if (lua_setupvalue(l, -2, 1) == IntPtr.Zero) lua_pop(l, 1);
        }
        return 1;
    }

    private static int LoadFailed(IntPtr l, string message)
    {
        lua_pushnil(l);
        PushString(l, message);
        return 2;
    }
}
