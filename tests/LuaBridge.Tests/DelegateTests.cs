/*
 * Checks how Lua functions turn into typed host delegates, how the environment counts them and how
 * they are given up again. A function enters the count when ToDelegate or GetGlobal converts it.
 * It leaves through ClearDelegates, or at a Tick once the host has dropped the delegate and a
 * collection has run. Tests that expect a count above zero therefore keep their delegates
 * reachable until it has been read. xUnit builds a new instance of the class for each test, so no
 * LuaEnv is shared.
 */
using System.Runtime.CompilerServices;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public sealed class DelegateTests : IDisposable
{
    private readonly LuaEnv env = NewEnv();

    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterTypes(typeof(Thing));
        // Func<int, int> is not listed by name although tests below ask for it; Thing, passed here
        // as well, takes one in Apply.
        env.RegisterDelegateTypes(typeof(Func<int, int, int>), typeof(Predicate3), typeof(Thing));
        return env;
    }

    public void Dispose()
    {
        // The order matters: LuaEnv.Dispose throws while host delegates are live. Both calls also
        // run after the test that has already disposed the environment, so they must tolerate
        // that.
        env.ClearDelegates();
        env.Dispose();
    }

    [Fact]
    public void LuaFunctionBecomesTypedDelegateWithOutResults()
    {
        var fn = (LuaFunctionRef)env.DoString("return function(a, b) return a * 10 + b end")[0]!;
        Func<int, int, int> add = fn.ToDelegate<Func<int, int, int>>();
        // The factor 10 shows the argument order: 3 * 10 + 4 is 34, while swapped arguments would
        // give 43.
        Assert.Equal(34, add(3, 4));

        // The Lua function takes two arguments, because the out parameter is not passed in. Its
        // second result fills doubled: #'ab' == 2 gives true, then 2 * 2 gives 4.
        var pred = ((LuaFunctionRef)env.DoString("return function(a, s) return #s == a, a * 2 end")[0]!).ToDelegate<Predicate3>();
        Assert.True(pred(2, "ab", out int doubled));
        Assert.Equal(4, doubled);
    }

    [Fact]
    public void SameFunctionGivesSameDelegateAndCountsOnce()
    {
        env.DoString("function f(x) return x end");
        var a = env.GetGlobal<Func<int, int>>("f");
        var b = env.GetGlobal<Func<int, int>>("f");
        Assert.Same(a, b);
        Assert.Equal(1, env.DelegateCount);
        GC.KeepAlive(a);
    }

    [Fact]
    public void LuaErrorInDelegateReachesHostWithTraceback()
    {
        var f = ((LuaFunctionRef)env.DoString("return function(a, b) error('bad ' .. a) end", "@cb.lua")[0]!).ToDelegate<Func<int, int, int>>();
        var ex = Assert.Throws<LuaScriptException>(() => f(1, 2));
        Assert.Equal("cb.lua:1: bad 1", ex.LuaMessage);
        Assert.Contains("cb.lua:1", ex.LuaTraceback);
        Assert.Equal(3L, env.DoString("return 3")[0]);
    }

    [Fact]
    public void HostCallsLuaThroughExportedDelegateParameter()
    {
        env.SetGlobal("t", new Thing());
        Assert.Equal(9L, env.DoString("return t:Apply(function(x) return x * x end, 3)")[0]);
    }

    [Fact]
    public void DisposeRefusesWhileDelegatesLiveThenSucceedsAfterClear()
    {
        var f = ((LuaFunctionRef)env.DoString("return function(a, b) return a + b end")[0]!).ToDelegate<Func<int, int, int>>();
        Assert.Equal(1, env.DelegateCount);
        // The refusal must come before anything is closed, so the environment stays open and
        // ClearDelegates can still run.
        var ex = Assert.Throws<InvalidOperationException>(env.Dispose);
        Assert.Contains("1 host delegate", ex.Message);
        Assert.False(env.IsDisposed);

        env.ClearDelegates();
        Assert.Equal(0, env.DelegateCount);
        Assert.Throws<ObjectDisposedException>(() => f(1, 2));
        env.Dispose();
        Assert.True(env.IsDisposed);
        GC.KeepAlive(f);
    }

    [Fact]
    public void DroppedDelegatesLeaveTheTableAtTick()
    {
        // The delegates are made in another method so that no local or temporary in this frame
        // keeps them reachable during GC.Collect.
        MakeDelegates(env, 5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.Equal(0, env.DelegateCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeDelegates(LuaEnv env, int n)
    {
        // Held until counted: a collection started by any other test may run in the middle of the loop.
        var held = new List<Func<int, int, int>>();
        // Each DoString compiles a new function. Converting one function n times would count once.
        for (int i = 0; i < n; i++)
            held.Add(((LuaFunctionRef)env.DoString("return function(a, b) return a end")[0]!).ToDelegate<Func<int, int, int>>());
        Assert.Equal(n, env.DelegateCount);
        GC.KeepAlive(held);
    }

    [Fact]
    public void EventsTakeAndDropLuaHandlers()
    {
        var t = new Thing();
        env.SetGlobal("t", t);
        env.DoString("""
            seen = {}
            function onChanged(n) seen[#seen + 1] = n end
            t.Changed:Add(onChanged)
            T = CS.LuaBridge.Tests.Fixtures.Thing
            function onTick() ticks = (ticks or 0) + 1 end
            T.Ticked('+', onTick)
            """);
        t.Fire(1);
        Thing.Tick();
        // Ticked is static, so a handler left attached would outlive this test. The second Fire
        // and Tick must leave both counters at 1.
        env.DoString("t.Changed:Remove(onChanged); T.Ticked('-', onTick)");
        t.Fire(2);
        Thing.Tick();
        Assert.Equal(1L, env.DoString("return #seen")[0]);
        Assert.Equal(1L, env.DoString("return ticks")[0]);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("t.Changed('*', onChanged)"));
        Assert.Contains("use \"+\"", ex.LuaMessage);
    }

    [Fact]
    public void HostDelegateRoundTripsToTheSameLuaFunction()
    {
        env.DoString("function f(a, b) return a end");
        var d = env.GetGlobal<Func<int, int, int>>("f");
        env.SetGlobal("g", d);
        // Lua compares functions by identity, so d must come back as the function itself and not
        // as a wrapped host object.
        Assert.Equal(true, env.DoString("return f == g")[0]);
    }
}
