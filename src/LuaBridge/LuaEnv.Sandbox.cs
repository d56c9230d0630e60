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
    private KeraLua.LuaFunction? _load, _loadfile;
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

    private int TextOnlyLoad(IntPtr l)
    {
        int top = lua_gettop(l);
        byte[] source;
        string name;
        int t = lua_type(l, 1);
        if (t == TString)
        {
            source = ToBytes(l, 1);
            name = ToStringValue(l, 2) ?? ToStringValue(l, 1)!;
        }
        else if (t == TFunction)
        {
            using var buffer = new MemoryStream();
            while (true)
            {
                lua_pushvalue(l, 1);
                if (lua_pcall(l, 0, 1, 0) != Ok) return LoadFailed(l, DescribeValue(l, -1));
                int pt = lua_type(l, -1);
                if (pt <= TNil || (pt == TString && lua_rawlen(l, -1) == 0)) { lua_pop(l, 1); break; }
                if (pt != TString) return LoadFailed(l, "reader function must return a string");
                buffer.Write(ToBytes(l, -1));
                lua_pop(l, 1);
            }
            source = buffer.ToArray();
            name = ToStringValue(l, 2) ?? "=(load)";
        }
        else return LoadFailed(l, $"bad argument #1 to 'load' (string expected, got {TypeName(t)})");
        return FinishLoad(l, source, name, top >= 4 ? 4 : 0);
    }

    private int TextOnlyLoadFile(IntPtr l)
    {
        int top = lua_gettop(l);
        string? path = ToStringValue(l, 1);
        if (path == null) return LoadFailed(l, "loadfile needs a file name");
        if (!IsInScriptFolder(path)) return LoadFailed(l, $"cannot open {path} (outside the script folders)");
        byte[] source;
        try { source = File.ReadAllBytes(path); }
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

    private bool IsInScriptFolder(string path)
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
        int status;
        fixed (byte* p = source) status = luaL_loadbufferx(l, p, (nuint)source.Length, name, "t");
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
