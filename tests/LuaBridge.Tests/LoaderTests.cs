/*
 * Checks how require finds a module in a LuaEnv, either from a builtin's native open function or
 * from loaders that return source bytes, or null to pass the name on. A loader gets the name by
 * reference, and what it leaves there names the chunk in errors. Each test creates its own
 * environment, since require remembers loaded modules, and reads the outcome from returned values,
 * recorded calls or the LuaScriptException.
 */
namespace LuaBridge.Tests;

public class LoaderTests
{
    // Native modules are written against KeraLua's own wrapper; the environment's state must serve it.
    private static readonly KeraLua.LuaFunction s_openBuiltin = l =>
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.NewTable();
        // Pushing the string moves the table to index -2. SetField pops the string, so the table
        // is on top again and is the one result that require receives.
        lua.PushString("builtin");
        lua.SetField(-2, "source");
        return 1;
    };

    [Fact]
    public void BuiltinsComeFirstThenLoadersInTheOrderAdded()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        env.RegisterBuiltin("shared", s_openBuiltin);
        env.AddLoader((ref string name) => { asked.Add("first:" + name); return name == "one" ? "return 'first'"u8.ToArray() : null; });
        env.AddLoader((ref string name) => { asked.Add("second:" + name); return name is "one" or "two" ? "return 'second'"u8.ToArray() : null; });
        object?[] r = env.DoString("return require('shared').source, require('one'), require('two'), require('one')");
        Assert.Equal(new object?[] { "builtin", "first", "second", "first" }, r);
        // The builtin shared reaches no loader. The first loader answers one, so the second is not
        // asked; it passes on two, so both are. The last require('one') is served from
        // package.loaded and adds no entry.
        Assert.Equal(new[] { "first:one", "first:two", "second:two" }, asked);
    }

    /// <summary>
    /// Static fields keep these delegates reachable, so the function pointers given to Lua stay
    /// valid for as long as a test runs.
    /// </summary>
    private static readonly KeraLua.LuaFunction s_failing = l => LuaErrors.Raise(l, "checksum mismatch");
    private static readonly KeraLua.LuaFunction s_openFailing = l =>
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.NewTable();
        lua.PushCFunction(s_failing);
        lua.SetField(-2, "check");
        return 1;
    };

    [Fact]
    public void BuiltinModuleFunctionsRaiseErrorsThroughTheBridge()
    {
        using var env = new LuaEnv();
        env.RegisterBuiltin("crc", s_openFailing);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("local crc = require('crc')\ncrc.check('x')", "@user.lua"));
        // A native function has no source line, so the position is that of the Lua call, on the
        // chunk's second line. The @ in the chunk name makes Lua print it as a plain file name.
        Assert.Equal("user.lua:2: checksum mismatch", ex.LuaMessage);
    }

    [Fact]
    public void EveryEnvironmentHasTheBuiltinModulesUnopened()
    {
        using var env = new LuaEnv();
        // The loop only reads the package tables and opens nothing. The require below has to come
        // after it, because it would fill package.loaded['zlib'].
        foreach (var (name, _) in LuaBridge.Modules.BuiltinModules.All)
            Assert.Equal(new object?[] { true, true }, env.DoString($"return package.preload['{name}'] ~= nil, package.loaded['{name}'] == nil"));
        Assert.Equal("table", env.DoString("return type(require('zlib'))")[0]);
    }

    [Fact]
    public void BuiltinOpensOnlyWhenRequired()
    {
        using var env = new LuaEnv();
        int opened = 0;
        KeraLua.LuaFunction open = l => { opened++; KeraLua.Lua.FromIntPtr(l).PushBoolean(true); return 1; };
        env.RegisterBuiltin("lazy", open);
        env.DoString("local x = package.preload.lazy ~= nil");
        Assert.Equal(0, opened);
        // The first require stores the function's result, true, in package.loaded; the second
        // finds it there, so the count stays at 1.
        env.DoString("require('lazy'); require('lazy')");
        Assert.Equal(1, opened);
        // This delegate lives in a local, so it is held explicitly until the last chunk that may
        // call it has run.
        GC.KeepAlive(open);
    }

    [Fact]
    public void RewrittenNameIsTheChunkNameInTracebacks()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) =>
        {
            if (name != "game.hero") return null;
            // The name written back replaces game.hero as the chunk name. The call to error stands
            // on the third line of the returned source, which gives the :3: in both the message
            // and the traceback.
            name = "assets/game/lua/game/hero.txt";
            return "local M = {}\nfunction M.hit()\n  error('no hp')\nend\nreturn M"u8.ToArray();
        });
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("require('game.hero').hit()", "init"));
        Assert.Equal("assets/game/lua/game/hero.txt:3: no hp", ex.LuaMessage);
        Assert.Contains("assets/game/lua/game/hero.txt:3: in", ex.LuaTraceback);
    }

    [Theory]
    [InlineData("missing", "module 'missing' not found")]
    [InlineData("broken", "error loading module 'broken' from 'broken'")]
    [InlineData("throws", "loader exploded")]
    public void FailingRequiresRaiseClearErrors(string module, string expected)
    {
        using var env = new LuaEnv();
        // Covers three ways to fail: null from the only loader, source that does not compile, and
        // an exception thrown in C#. The name is not rewritten here, so broken appears both as the
        // module and as the chunk.
        env.AddLoader((ref string name) => name switch
        {
            "broken" => "local = 1"u8.ToArray(),
            "throws" => throw new IOException("loader exploded"),
            _ => null,
        });
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString($"require('{module}')"));
        Assert.Contains(expected, ex.LuaMessage);
        // A failed require must leave the environment able to run further chunks.
        Assert.Equal(1L, env.DoString("return 1")[0]);
    }

    [Fact]
    public void LoaderBytesGoToLuaUnchanged()
    {
        using var env = new LuaEnv();
        // The source is a return of a string holding the single byte 0xE9, which is not valid
        // UTF-8 on its own. Decoding and encoding it again as UTF-8 would make it longer than one
        // byte, and the length check would fail.
        byte[] latin = { (byte)'r', (byte)'e', (byte)'t', (byte)'u', (byte)'r', (byte)'n', (byte)' ', (byte)'"', 0xE9, (byte)'"' };
        env.AddLoader((ref string name) => latin);
        Assert.Equal(1L, env.DoString("return #require('x')")[0]);
    }
}
