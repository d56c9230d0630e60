/*
 * Drives exported host types from Lua and checks what crosses the border in both directions. The
 * constructor registers the fixture types and gives them short Lua names; each test then sets host
 * objects as globals, runs a script in its own LuaEnv and compares the results or the host's
 * state. Lua integers come back as long and floats as double, which is why expected values are
 * written as 42L or 5.0. The error tests end with an ordinary call, to show that the environment
 * still works after a failure.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv env = new();

    public BindingTests()
    {
        // Registration precedes the script, since the CS paths must already lead to the types when
        // the globals are assigned.
        env.RegisterTypes(typeof(Thing), typeof(SpecialThing), typeof(Vec2), typeof(Mood));
        env.RegisterExtensionClass(typeof(ThingExtensions));
        env.DoString("T = CS.LuaBridge.Tests.Fixtures.Thing; V = CS.LuaBridge.Tests.Fixtures.Vec2; Mood = CS.LuaBridge.Tests.Fixtures.Mood");
    }

    public void Dispose()
    {
        // Delegates are released while the Lua state they belong to still exists.
        env.ClearDelegates();
        env.Dispose();
    }

    /// <summary>
    /// Takes expressions only, as it puts "return" in front, and hands back just the first result.
    /// </summary>
    private object? Eval(string expression) => env.DoString("return " + expression)[0];

    [Theory]
    [InlineData("T('bob').Name", "bob")]
    [InlineData("T().Name", "")]
    [InlineData("T.Limit", 42L)]
    [InlineData("T.Twice(21)", 42L)]
    [InlineData("T.Motto", "hello")]
    [InlineData("t:Add(1, 2)", 3L)]
    [InlineData("t:Add(1.5, 2)", 4.0)]
    [InlineData("t:Add('a', 'b')", "ab")]
    [InlineData("t:Sum()", 0L)]
    [InlineData("t:Sum(1, 2, 3)", 6L)]
    [InlineData("t:Greet()", "t greets world")]
    [InlineData("t:Greet('you')", "t greets you")]
    [InlineData("t.Fixed", 7L)]
    [InlineData("t:CountAll({4, 5, 6})", 3L)]
    [InlineData("t:JoinNames({T('a'), T('b')})", "a,b")]
    [InlineData("t['missing']", -1L)]
    [InlineData("Mood.Angry", 5L)]
    [InlineData("tostring(t)", "Thing(t)")]
    [InlineData("T('x'):Shout('!')", "X!")]
    [InlineData("CS.LuaBridge.Tests.Fixtures.SpecialThing().Power", "laser")]
    [InlineData("CS.LuaBridge.Tests.Fixtures.SpecialThing():Add(2, 2)", 4L)]
    [InlineData("(V(3, 4)).Length", 5.0)]
    [InlineData("tostring(V(1, 2) + V(3, 4))", "(4, 6)")]
    [InlineData("tostring(t:Scale(V(1, 2), 3))", "(3, 6)")]
    [InlineData("V(1, 2) == V(1, 2)", true)]
    [InlineData("V().x", 0.0)]
    public void ExportedMembersAnswer(string expression, object expected)
    {
        // A fresh Thing for each row; its name shows up in answers such as "t greets world", and
        // with no keys stored the indexer answers -1 for 'missing'.
        env.SetGlobal("t", new Thing("t"));
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void WritesReachTheHostObject()
    {
        var t = new Thing("t");
        env.SetGlobal("t", t);
        env.DoString("t.Name = 'renamed'; t.Count = 5; t.Mood = Mood.Angry; t['hp'] = 10; T.Motto = 'bye'; t.Child = T('kid')");
        Assert.Equal(("renamed", 5, Mood.Angry, 10, "bye", "kid"), (t.Name, t.Count, t.Mood, t["hp"], Thing.Motto, t.Child!.Name));
        // An enum member can be assigned by name as well as by value.
        env.DoString("t.Mood = 'Calm'");
        Assert.Equal(Mood.Calm, t.Mood);
        // Motto is static and outlives this test, while another test expects to read "hello" from
        // it.
        Thing.Motto = "hello";
    }

    [Fact]
    public void StructFieldWritesChangeTheLuaValue()
    {
        // The function is called on the spot because Eval needs an expression, and the write must
        // be seen through the same local v.
        Assert.Equal(9.0, Eval("(function() local v = V(1, 2); v.x = 9; return v.x end)()"));
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        env.SetGlobal("t", new Thing("t"));
        // The method's own result comes first and the out value follows, so a failed lookup still
        // yields two results, false and 0. Twice gives back its ref value alone.
        Assert.Equal(new object?[] { false, 0L }, env.DoString("return t:TryGet('k')"));
        Assert.Equal(new object?[] { true, 3L }, env.DoString("t['k'] = 3; return t:TryGet('k')"));
        Assert.Equal(new object?[] { 14L }, env.DoString("return t:Twice(7)"));
    }

    [Fact]
    public void OneHostObjectIsOneLuaValue()
    {
        var t = new Thing("t");
        env.SetGlobal("a", t);
        env.SetGlobal("b", t);
        // rawequal skips any __eq metamethod, so this proves one shared Lua value and not two that
        // compare equal.
        Assert.Equal(true, Eval("rawequal(a, b)"));
        Assert.Same(t, env.GetGlobal("a"));
    }

    [Fact]
    public void IsNullTreatsDestroyedObjectsAsNull()
    {
        var t = new Thing("t");
        env.SetGlobal("t", t);
        Assert.Equal(false, Eval("t:IsNull()"));
        // The host reference is still there after Destroy; IsNull reports the object's state, not
        // a missing reference.
        t.Destroy();
        Assert.Equal(true, Eval("t:IsNull()"));
        // The extension class lends its methods to Thing but is not itself reachable under CS.
        Assert.Equal(true, Eval("CS.LuaBridge.Tests.Fixtures.ThingExtensions == nil"));
    }

    [Fact]
    public void HostExceptionBecomesLuaErrorAndComesBackWithItsCause()
    {
        env.SetGlobal("t", new Thing("t"));
        // The last argument of find turns pattern matching off, so the text is searched literally.
        Assert.Equal(new object?[] { false, true }, env.DoString("local ok, e = pcall(t.Fail, t); return ok, e:find('thing failed', 1, true) ~= nil"));
        // The @ marks the chunk name as a file name, which gives the message its "caller.lua:1:"
        // position.
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("t:Fail()", "@caller.lua"));
        Assert.Contains("caller.lua:1:", ex.LuaMessage);
        Assert.Contains("InvalidOperationException: thing failed", ex.LuaMessage);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Theory]
    [InlineData("t:Add({}, 1)", "no overload of 'LuaBridge.Tests.Fixtures.Thing.Add' takes (table, number)")]
    [InlineData("V(1, 2):Nope()", "'Nope' is not a member of LuaBridge.Tests.Fixtures.Vec2")]
    [InlineData("V(1, 2).Nope = 1", "'Nope' is not a member of LuaBridge.Tests.Fixtures.Vec2")]
    [InlineData("t.Fixed = 1", "'Fixed' of LuaBridge.Tests.Fixtures.Thing cannot be assigned")]
    [InlineData("t.Count = 'many'", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Thing.Count' (System.Int64 expected, got string)")]
    [InlineData("t.Mood = 'Sleepy'", "Mood expected (a number or one of its names), got string")]
    [InlineData("t.Greet(5)", "calling a member of LuaBridge.Tests.Fixtures.Thing on a number")]
    [InlineData("t:CountAll({1, 'x'})", "element 2")]
    [InlineData("T.Nope", "'Nope' is not a static member")]
    [InlineData("t:Apply(5, 1)", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Thing.Apply' (System.Func`2[[System.Int32")]
    public void BadInputRaisesClearLuaErrors(string statement, string expected)
    {
        env.SetGlobal("t", new Thing("t"));
        // A bare "T.Nope" is no Lua statement and would fail as a syntax error before the member
        // is looked up; "return" makes it a valid one.
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(statement.StartsWith("T.") ? "return " + statement : statement));
        Assert.Contains(expected, ex.LuaMessage);
        Assert.Equal(3L, Eval("t:Add(1, 2)"));
    }

    [Fact]
    public void ManyHostErrorsInOneCallLeaveTheRuntimeSound()
    {
        env.SetGlobal("t", new Thing("t"));
        // Each of the 2,000 rounds fails twice, once by an exception in the host and once by a
        // missing overload, hence 4,000. The discarded Things add objects to collect on both
        // sides.
        object?[] r = env.DoString("""
            local failures = 0
            for i = 1, 2000 do
                if not pcall(t.Fail, t) then failures = failures + 1 end
                if not pcall(function() return t:Add({}) end) then failures = failures + 1 end
                local junk = T('n' .. i)
            end
            collectgarbage()
            return failures
            """);
        GC.Collect();
        Assert.Equal(4000L, r[0]);
        Assert.Equal(3L, Eval("t:Add(1, 2)"));
    }

    [Fact]
    public void HostObjectsDroppedByLuaAreCollected()
    {
        env.DoString("for i = 1, 1000 do local x = T('n' .. i) end");
        // Lua runs an object's finalizer in one collection and frees its memory in a later one, so
        // a second pass follows.
        env.FullGc();
        env.FullGc();
        // An object made after the clean-up must answer with its own name, even if it takes a
        // place that one of the thousand has left.
        env.SetGlobal("keep", new Thing("keep"));
        Assert.Equal("keep", Eval("keep.Name"));
    }
}
