/*
 * Exercises LuaEnv from the host side: running and loading chunks, converting results, reporting
 * errors, reaching globals by name or dotted path, and releasing handles. Each test opens its own
 * environment, mostly with a using declaration, so globals set by one cannot reach another. Values
 * cross the border in fixed forms that the assertions rely on: Lua integers arrive as long, floats
 * as double, and tables and functions as handle objects.
 */
namespace LuaBridge.Tests;

public class EnvironmentTests
{
    [Fact]
    public void DoStringReturnsAllResultsAsHostValues()
    {
        using var env = new LuaEnv();
        object?[] r = env.DoString("return 1, 2.5, 'x', true, nil, {}", "values");
        // The nil in fifth place keeps its slot, so the array has six entries and later results do
        // not move up.
        Assert.Equal(6, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
    }

    [Fact]
    public void ErrorCarriesChunkNameMessageAndTraceback()
    {
        using var env = new LuaEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("local function f()\n error('broken') end\nf()", "@scripts/boom.lua"));
        // The leading @ marks the chunk name as a file name and is dropped from messages. The
        // error call stands on the second line of the chunk, hence ":2:".
        Assert.Equal("scripts/boom.lua:2: broken", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("scripts/boom.lua:2: in", ex.LuaTraceback);
        Assert.Contains("scripts/boom.lua:2: broken", ex.Message);
    }

    [Fact]
    public void CompileErrorNamesTheChunk()
    {
        using var env = new LuaEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("x = = 1", "chunk"));
        // A name without a leading @ or = is shown by Lua as [string "..."]. The chunk never
        // started running, so there is no call stack to trace.
        Assert.StartsWith("[string \"chunk\"]:1:", ex.LuaMessage);
        Assert.Null(ex.LuaTraceback);
    }

    [Fact]
    public void NonStringErrorValuesAreDescribedWithoutRunningScriptCode()
    {
        using var env = new LuaEnv();
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("error(setmetatable({}, {__tostring = function() error('again') end}))"));
        // Had the __tostring metamethod been run to describe the value, its own error 'again'
        // would have got in the way. The text names just the type.
        Assert.Equal("(error object is a table value)", ex.LuaMessage);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]); // the state is still sound
    }

    [Fact]
    public void ChunkRunsWithGivenEnvironmentTable()
    {
        using var env = new LuaEnv();
        using LuaTable scope = env.NewTable();
        using LuaTable meta = env.NewTable();
        // __index serves reads that miss in scope, which gives the chunk access to the real
        // globals. Writes are not redirected, so top and Get land in scope and the global top
        // stays null.
        meta["__index"] = env.Globals;
        scope.SetMetatable(meta);
        scope["self"] = "me";
        env.DoString("top = self .. '!'; function Get() return top end", "script", scope);
        Assert.Equal("me!", scope["top"]);
        Assert.Null(env.GetGlobal("top"));
    }

    [Fact]
    public void OneCachedChunkRunsIndependentlyPerEnvironment()
    {
        using var env = new LuaEnv();
        byte[] chunk = "count = (count or 0) + 1; local name = who; function Who() return name, count end"u8.ToArray();
        using LuaTable a = env.NewTable(), b = env.NewTable();
        a["who"] = "a";
        b["who"] = "b";
        // The function handle can be disposed right after the call, because the Who it defined is
        // held by the environment table. Both loads use the same bytes; if they shared an
        // environment, the second count would be 2.
        using (LuaFunctionRef fa = env.LoadChunk(chunk, "shared", a)) fa.Call();
        using (LuaFunctionRef fb = env.LoadChunk(chunk, "shared", b)) fb.Call();
        var whoA = (LuaFunctionRef)a["Who"]!;
        var whoB = (LuaFunctionRef)b["Who"]!;
        Assert.Equal(new object?[] { "a", 1L }, whoA.Call());
        Assert.Equal(new object?[] { "b", 1L }, whoB.Call());
    }

    [Fact]
    public void LuaFunctionsAreCallableFromTheHost()
    {
        using var env = new LuaEnv();
        var f = (LuaFunctionRef)env.DoString("return function(a, b) return a * b, 'done' end")[0]!;
        Assert.Equal(new object?[] { 12L, "done" }, f.Call(3, 4));
        // Call gives all results as an array with 12 as a long. Call<int> takes the first result
        // and converts it.
        Assert.Equal(12, f.Call<int>(3, 4));
    }

    [Fact]
    public void TablesReadAsLists()
    {
        using var env = new LuaEnv();
        var t = (LuaTable)env.DoString("return {10, 20, 30}")[0]!;
        Assert.Equal(3, t.Length);
        Assert.Equal(new List<int> { 10, 20, 30 }, t.ToList<int>());
        // An element that does not convert makes the whole call throw; it is not skipped or
        // replaced by a default.
        Assert.Throws<LuaArgumentException>(() => ((LuaTable)env.DoString("return {1, 'x'}")[0]!).ToList<int>());
    }

    /// <summary>
    /// A path without dots is a plain global. The longer one has to create ui and then panel before
    /// title can be set, and the last check reads it back through Lua's own indexing.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("ui.panel.title", "ui.panel.title")]
    public void DottedGlobalsCreateMissingTables(string path, string readBack)
    {
        using var env = new LuaEnv();
        env.SetGlobalPath(path, 5);
        Assert.Equal(5L, env.GetGlobalPath(readBack));
        Assert.Equal(5L, env.DoString($"return {path}")[0]);
    }

    [Fact]
    public void DottedGlobalsKeepExistingTablesAndRefuseNonTables()
    {
        using var env = new LuaEnv();
        env.DoString("ui = { keep = 1 }; num = 3");
        env.SetGlobalPath("ui.panel.title", "t");
        Assert.Equal(1L, env.GetGlobalPath("ui.keep"));
        Assert.Equal("t", env.GetGlobalPath("ui.panel.title"));
        // Writing through the number num throws, while reading through it, or through a missing
        // table, gives null. An empty segment, as in "a..b", is rejected as a bad argument.
        Assert.Throws<InvalidOperationException>(() => env.SetGlobalPath("num.x", 1));
        Assert.Null(env.GetGlobalPath("num.x"));
        Assert.Null(env.GetGlobalPath("missing.deep.path"));
        Assert.Throws<ArgumentException>(() => env.SetGlobalPath("a..b", 1));
        // SetGlobal does not split its name, so the dot becomes part of a single key.
        env.SetGlobal("a.b", 2);
        Assert.Equal(2L, env.DoString("return _G['a.b']")[0]);
    }

    [Fact]
    public void DroppedHandlesAreReleasedAtTick()
    {
        using var env = new LuaEnv();
        // Settles the heap first, so that the baseline holds no leftover garbage from start-up.
        env.FullGc();
        long before = env.MemoryBytes;
        MakeGarbageHandles(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The order matters: the host collection finds the dropped handles, Tick releases their
        // Lua references, and the full Lua collection can then free the tables.
        env.Tick();
        env.FullGc();
        // 200 strings of at least 4096 bytes are over 800 KB, far above the 64 KB allowed, so
        // handles that were never released would show.
        Assert.True(env.MemoryBytes < before + 64 * 1024, $"{env.MemoryBytes} vs {before}");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageHandles(LuaEnv env)
    {
        for (int i = 0; i < 200; i++) env.DoString("return { string.rep('y', 4096) .. tostring({}) }");
    }

    [Fact]
    public void DisposedEnvironmentRefusesWork()
    {
        var env = new LuaEnv();
        env.Dispose();
        // A second Dispose must do nothing instead of throwing.
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void DisposeFromInsideALuaCallIsRefused()
    {
        using var env = new LuaEnv();
        Exception? seen = null;
        var f = (LuaFunctionRef)env.DoString("return function(cb) cb() end")[0]!;
        // The exception is caught inside the callback, so the Lua call around it returns normally.
        // The using declaration then closes the environment when no call is running.
        f.Call(new Action(() => { try { env.Dispose(); } catch (InvalidOperationException e) { seen = e; } }));
        Assert.NotNull(seen);
        Assert.False(env.IsDisposed);
    }
}
