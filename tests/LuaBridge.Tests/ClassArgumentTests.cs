/*
 * Covers the one way a script may name a host type: by passing the class table of an exported
 * type, which the bridge turns into a Type argument. The constructor registers the fixtures and
 * shortens their names, and the tests then call the Catalog with classes, with other values and
 * with nil. The second half guards the opposite direction: members that would hand out types are
 * hidden, and type values that arrive through an object or a callback become nil. Whoever adds a
 * new route from host to script should extend that half too.
 */
using TestSupport;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

/// <summary>Scripts pass exported classes where the host takes a <see cref="Type"/>, and never get a type
/// handle back by any route.</summary>
public sealed class ClassArgumentTests : IDisposable
{
    /// <summary>
    /// Ends with a dot, so a type name can be appended directly.
    /// </summary>
    private const string Fx = "CS.LuaBridge.Tests.Fixtures.";
    private readonly LuaEnv env = new();

    public ClassArgumentTests()
    {
        // Crate is exported but the class Shelf around it is not, and Hidden is left out as well;
        // the refusal cases depend on both.
        env.RegisterTypes(typeof(Catalog), typeof(Thing), typeof(Vec2), typeof(Mood), typeof(Shelf.Crate));
        env.DoString($"C = {Fx}Catalog; T = {Fx}Thing; V = {Fx}Vec2; Mood = {Fx}Mood; Crate = {Fx}Shelf.Crate");
    }

    public void Dispose()
    {
        env.ClearDelegates();
        env.Dispose();
    }

    private object? Eval(string expression) => env.DoString("return " + expression)[0];

    /// <summary>
    /// Find accepts a missing or nil class and then looks for anything, unlike LoadAsset. Describe
    /// shows the choice between overloads: a class table goes to the Type one, the string 'T' stays
    /// text, and a plain table or a Thing is taken as a value.
    /// </summary>
    [Theory]
    [InlineData("C.LoadAsset('ui/main', T)", "ui/main as Thing")]
    [InlineData("C.LoadAsset('ui', 'main', V)", "ui/main as Vec2")]
    [InlineData("C.LoadAsset('m', Mood)", "m as Mood")]
    [InlineData("C.LoadAsset('n', Crate)", "n as Crate")]
    [InlineData("C.LoadAsset('self', C)", "self as Catalog")]
    [InlineData("C.Find('x')", "x as anything")]
    [InlineData("C.Find('x', nil)", "x as anything")]
    [InlineData("C.Find('x', T)", "x as Thing")]
    [InlineData("C():Take(T)", "shelf gives a Thing")]
    [InlineData("C.Describe(T)", "class Thing")]
    [InlineData("C.Describe('T')", "text T")]
    [InlineData("C.Describe({})", "value LuaTable")]
    [InlineData("C.Describe(T('t'))", "value Thing")]
    public void TypeParametersReceiveTheExportedClass(string expression, string expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void ClassArgumentsWorkBesideCallbacks()
    {
        // got is read right after the call, so the callback has to run before LoadAsync returns.
        object?[] r = env.DoString("local got; local r = C.LoadAsync('p', T, function(x) got = x end); return r, got");
        Assert.Equal(new object?[] { "p as Thing", "p as Thing" }, r);
    }

    [Fact]
    public void PassingAClassAllocatesNothingOnTheHost()
    {
        // rank is fetched once into a local, which keeps the member lookup out of the loop. The
        // ranks of V and T add up to 3 a round.
        using var run = (LuaFunctionRef)env.DoString("return function(n) local rank, s = C.Rank, 0 for i = 1, n do s = s + rank(V) + rank(T) end return s end")[0]!;
        // A short first call gets one-time set-up out of the way before anything is measured.
        run.Call(10L);
        // The least of three runs: a one-off allocation on this thread (the runtime recompiling a hot
        // method) lands in one of them, a real per-call allocation in all three.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            object?[] r = run.Call(10_000L);
            // The counter covers this thread alone. The allowance of 1,000 bytes leaves room for
            // the argument and result of Call itself, yet 20,000 host calls would exceed it with a
            // single byte each.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(30_000L, r[0]);
        }
        Assert.True(allocated < 1_000, $"{allocated} bytes for 20,000 calls");
    }

    /// <summary>
    /// The number in a message counts from the call's first argument. For an instance method that
    /// is the object, so the class given to Take is #2 although it is the only one written in the
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("C.LoadAsset('p', 'Thing')", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Catalog.LoadAsset' (exported class expected, got string)")]
    [InlineData("C.LoadAsset('p', {})", "(exported class expected, got table)")]
    [InlineData("C.LoadAsset('p', T('t'))", "(exported class expected, got LuaBridge.Tests.Fixtures.Thing)")]
    [InlineData("C.LoadAsset('p', nil)", "(exported class expected, got nil)")]
    [InlineData("C.LoadAsset('p', 5)", "(exported class expected, got number)")]
    [InlineData("C.LoadAsset('b', 'a', print)", "bad argument #3 to 'LuaBridge.Tests.Fixtures.Catalog.LoadAsset' (exported class expected, got function)")]
    [InlineData("C.LoadAsync('p', nil, nil)", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Catalog.LoadAsync' (exported class expected, got nil)")]
    [InlineData("C.Find('p', 'Thing')", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Catalog.Find' (exported class expected, got string)")]
    [InlineData("C():Take(CS.LuaBridge)", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Catalog.Take' (exported class expected, got table)")]
    // A type that is not exported has no class table; the tables on the way to an exported one are not classes.
    [InlineData("C.LoadAsset('p', CS.LuaBridge.Tests.Fixtures.Hidden)", "(exported class expected, got nil)")]
    [InlineData("C.LoadAsset('p', CS.LuaBridge.Tests.Fixtures.Shelf)", "(exported class expected, got table)")]
    [InlineData("C.LoadAsset('p', setmetatable({}, debug.getmetatable(T)))", "(exported class expected, got table)")]
    public void AnythingButAnExportedClassIsRefused(string call, string expected)
    {
        // One row copies the metatable of a real class table with debug.getmetatable, so the
        // library must be open. The copy is refused too: a class is recognised by the table
        // itself, not by its metatable.
        WholeDebugLibrary.Open(env.L);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(call));
        Assert.Contains(expected, ex.LuaMessage);
    }

    [Fact]
    public void ADroppedClassTableStaysTheClassAndNoOtherTableTakesItsPlace()
    {
        // The global and the CS entry are dropped, and only the local kept still holds the table
        // through both collections. The 2,000 new tables could take over memory freed there, yet
        // each must be refused while kept still works. The {"{}"} parts put Lua's empty braces
        // into the interpolated string.
        object?[] r = env.DoString($"""
            local kept = {Fx}Thing
            {Fx}Thing = nil; T = nil
            collectgarbage(); collectgarbage()
            local fakes = {"{}"}
            for i = 1, 2000 do fakes[i] = {"{}"} end
            local refused = 0
            for i = 1, #fakes do if not pcall(C.LoadAsset, 'p', fakes[i]) then refused = refused + 1 end end
            return C.LoadAsset('p', kept), refused
            """);
        Assert.Equal(new object?[] { "p as Thing", 2000L }, r);
    }

    [Theory]
    [InlineData("KindOf")]
    [InlineData("TryKind")]
    [InlineData("Swap")]
    [InlineData("CountAll")]
    [InlineData("CountList")]
    [InlineData("Kind")]
    [InlineData("KindField")]
    [InlineData("Found")]
    public void MembersThatGiveOrTakeBackTypesStayInvisible(string member)
    {
        // pcall turns the error into two results, false and the message. Merely naming the member
        // is enough to fail; it is never called.
        object?[] r = env.DoString($"return pcall(function() return C.{member} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("is not a static member", (string)r[1]!);
    }

    /// <summary>
    /// The last row starts got at 1, so nil proves that the callback ran and received nil; had it
    /// never been called, the type would be "number".
    /// </summary>
    [Theory]
    [InlineData("C.Boxed('type')")]
    [InlineData("C.Boxed('method')")]
    [InlineData("C.Boxed('types')[0]")]
    [InlineData("C.Boxed('array')[0]")]
    [InlineData("(function() local got = 1; C.Report(function(v) got = v end); return got end)()")]
    public void TypeValuesArriveAsNil(string expression)
    {
        object?[] r = env.DoString($"return type({expression})");
        Assert.Equal("nil", r[0]);
    }

    [Fact]
    public void HostValuesThatAreTypesPushAsNil()
    {
        env.SetGlobal("k", typeof(System.IO.File));
        Assert.Equal(true, Eval("k == nil"));
        // Through hands back the very table it was given, so the comparison holds without a type
        // handle reaching the script.
        Assert.Equal(true, Eval("C.Through(T) == T")); // an object parameter takes the class as a plain table
    }

    [Fact]
    public void ADelegateThatWouldHandTypesToAScriptIsNotMadeFromAFunction()
    {
        // Registering the delegate type for conversion from functions is refused outright.
        // Exporting it as an ordinary type is allowed, but constructing one from a Lua function
        // then fails, and Eval picks pcall's false.
        Assert.Throws<ArgumentException>(() => env.RegisterDelegateTypes(typeof(TypeSink)));
        env.RegisterTypes(typeof(TypeSink));
        Assert.Equal(false, Eval("pcall(function() return " + Fx + "TypeSink(function(t) end) end)"));
    }
}
