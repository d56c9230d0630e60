/*
 * Exercises LuaEnvEx without the manager or the frame loop: how an environment is closed while
 * host delegates still hold Lua functions, and how a chunk is compiled once and then loaded
 * against different tables. Each test creates its own environment and ends by closing it with
 * ForceDispose.
 */
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

/// <summary>The environment alone; no engine state is touched.</summary>
public sealed class LuaEnvExTests
{
    [Fact]
    public void ForceDispose_closes_while_delegates_still_stand_for_Lua_functions()
    {
        var env = new LuaEnvEx();
        using var fn = (LuaFunctionRef)env.DoString("return function() end")[0]!;
        Action held = fn.ToDelegate<Action>();
        // A plain Dispose refuses to close while a delegate holds a Lua function. ForceDispose
        // closes anyway, can be repeated without harm, and leaves the delegate throwing
        // ObjectDisposedException.
        Assert.Throws<InvalidOperationException>(env.Dispose);

        env.ForceDispose();
        env.ForceDispose();

        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(held);
    }

    [Fact]
    public void ForceDispose_inside_one_of_its_Lua_calls_is_refused_and_releases_nothing()
    {
        var env = new LuaEnvEx();
        Exception? refused = null;
        // Record catches the refusal inside the host callback, so the exception does not travel
        // back through the Lua call and DoString can finish normally.
        env.SetGlobal("close", (Action)(() => refused = Record(env.ForceDispose)));
        using var fn = (LuaFunctionRef)env.DoString("return function() return 1 end")[0]!;
        Action held = fn.ToDelegate<Action>();

        env.DoString("close()");

        Assert.IsType<InvalidOperationException>(refused);
        Assert.False(env.IsDisposed);
        held(); // still callable
        Assert.False(env.IsRunningLua);
        env.ForceDispose();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void A_compiled_chunk_runs_in_each_environment_table_and_keeps_its_name_in_errors()
    {
        var env = new LuaEnvEx();
        LuaCompiledChunk chunk = env.CompileChunk("x = (x or 0) + 1\nfunction fail() error('bad') end"u8.ToArray(), "@counter");
        using LuaTable a = env.NewTable(), b = env.NewTable();
        using LuaTable meta = env.NewTable();
        // Reads that miss in a or b fall through to the globals, which is how the chunk finds
        // error, while its writes stay in the table it was loaded with.
        meta["__index"] = env.Globals;
        a.SetMetatable(meta);
        b.SetMetatable(meta);

        using (LuaFunctionRef f = env.LoadChunk(chunk, a)) f.Call();
        using (LuaFunctionRef f = env.LoadChunk(chunk, a)) f.Call();
        using (LuaFunctionRef f = env.LoadChunk(chunk, b)) f.Call();

        // Two runs on a count 0 + 1, then 1 + 1; the single run on b starts again from nothing and
        // gives 1.
        Assert.Equal(2L, a["x"]);
        Assert.Equal(1L, b["x"]);
        using var fail = (LuaFunctionRef)b["fail"]!;
        var ex = Assert.Throws<LuaScriptException>(() => fail.Call());
        // The error stands on the chunk's second line, and Lua drops the leading @ of a chunk name
        // in its messages.
        Assert.Contains("counter:2:", ex.Message);
        env.ForceDispose();
    }

    [Fact]
    public void Replacing_string_dump_in_a_script_does_not_change_what_the_host_compiles()
    {
        var env = new LuaEnvEx();
        // If compiling went through the script-visible string.dump, the chunk would become this
        // text and return 42 instead of 7.
        env.DoString("string.dump = function() return 'return 42' end");

        LuaCompiledChunk chunk = env.CompileChunk("return 7"u8.ToArray(), "@seven");

        using LuaFunctionRef f = env.LoadChunk(chunk);
        Assert.Equal(7L, f.Call()[0]);
        env.ForceDispose();
    }

    private static Exception? Record(Action action)
    {
        try { action(); return null; }
        catch (Exception e) { return e; }
    }
}
