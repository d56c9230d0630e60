/*
 * Runs Lua chunks against a host object's struct properties and checks what each side sees
 * afterwards. xUnit builds a new instance for each test case, so the environment and the Body
 * behind the global b start fresh. The constructor registers the fixture types and publishes V,
 * V3, B and b, which the chunks rely on. The theories pass a chunk through Eval and compare its
 * first result, while the facts also look at the host object, the object slots or a second
 * environment.
 */
using TestSupport;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

/// <summary>Structs without references live inline in their userdata: read and changed in place, passed back
/// to the host by value, compared and printed from their bytes, with C#'s value semantics towards the host.</summary>
public sealed class ValueTypeTests : IDisposable
{
    /// <summary>
    /// Ends with a dot so that a type name can be appended: Fx + "Vec2" is the path under which Lua
    /// finds the registered type.
    /// </summary>
    private const string Fx = "CS.LuaBridge.Tests.Fixtures.";
    private readonly LuaEnv env = new();
    private readonly Body body = new();

    /// <summary>
    /// The types are registered before the chunk that looks up their CS paths. The Func&lt;Vec2,
    /// Vec2&gt; registration serves the b:Map case, which hands a Lua function to the host.
    /// </summary>
    public ValueTypeTests()
    {
        env.RegisterTypes(typeof(Body), typeof(Vec2), typeof(Vec3), typeof(Tagged), typeof(Thing));
        env.RegisterDelegateTypes(typeof(Func<Vec2, Vec2>));
        env.DoString($"V = {Fx}Vec2; V3 = {Fx}Vec3; B = {Fx}Body");
        env.SetGlobal("b", body);
    }

    /// <summary>
    /// ClearDelegates works on the environment, so it has to run before the environment is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        env.ClearDelegates();
        env.Dispose();
    }

    /// <summary>
    /// Gives only the first result, so chunks that need several values join them into one string or
    /// one sum.
    /// </summary>
    private object? Eval(string chunk) => env.DoString(chunk)[0];

    /// <summary>
    /// Lua assignment copies the reference to a userdata, so alias and v are one value, whereas
    /// each read of b.Position makes another. The indexer counts from 0: v.x = 10 and v[2] = 30
    /// turn (1, 2, 3) into (10, 2, 30), hence a Sum of 42.
    /// </summary>
    [Theory]
    // A struct read from a property or field is a copy: changing it leaves the source alone...
    [InlineData("local p = b.Position; p.x = 50; return b.Position.x", 1.0)]
    [InlineData("local v = b.Velocity; v.y = 90; return b.Velocity.y", 4.0)]
    [InlineData("local v = b.Velocity; v:Set(0, 0, 0); return b.Velocity.z", 5.0)]
    [InlineData("local a, c = b.Position, b.Position; a.x = 100; return c.x", 1.0)]
    [InlineData("local t = b.Tag; t.Value = 3; return b.Tag.Value", 1L)]
    // ...until it is assigned back.
    [InlineData("local p = b.Position; p.x = 50; b.Position = p; return b.Position.x", 50.0)]
    [InlineData("local v = b.Velocity; v[1] = 90; b.Velocity = v; return b.Velocity.y", 90.0)]
    [InlineData("local t = b.Tag; t.Value = 3; b.Tag = t; return b.Tag.Value", 3L)]
    // The value itself changes in place, through fields, indexers and mutating methods.
    [InlineData("local v = V3(1, 2, 3); v.x = 10; v[2] = 30; return v.Sum", 42.0)]
    [InlineData("local v = V3(1, 2, 3); v:Set(4, 5, 6); return v.x + v[1] + v.z", 15.0)]
    [InlineData("local v = V3(1, 2, 3); local alias = v; alias.x = 9; return v.x", 9.0)]
    [InlineData("local t = b.Tag; t.Name = 'renamed'; return t.Name", "renamed")]
    [InlineData("return V(3, 4).Length", 5.0)]
    [InlineData("return V3().Sum", 0.0)]
    public void StructsKeepValueSemantics(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void StructAssignmentsReachTheHost()
    {
        env.DoString("b.Position = V(7, 8); local v = V3(1, 1, 1); v.z = 6; b.Velocity = v; b.Target = V(2, 3)");
        // Reads the Body from C# and not through Lua, so a change that stayed inside the userdata
        // would fail here.
        Assert.Equal((new Vec2(7, 8), new Vec3(1, 1, 6), (Vec2?)new Vec2(2, 3)), (body.Position, body.Velocity, body.Target));
        // Target is a nullable struct, so nil clears it where a Vec2 sets it.
        env.DoString("b.Target = nil");
        Assert.Null(body.Target);
    }

    /// <summary>
    /// Nudge receives a copy: p still prints (1, 2) while the returned value is (2, 3). For the
    /// enums, 200 and 'A' come back as the names B and A, while 3 has no name and prints as its
    /// number. The value 1 &lt;&lt; 40 does not fit in 32 bits, so adding it to 'Far' to get 2L
    /// &lt;&lt; 40 shows that the wide enum is not cut short.
    /// </summary>
    [Theory]
    [InlineData("return tostring(b:Sum(V(1, 2), b.Position))", "(2, 4)")]
    [InlineData("return b:Total(V3(1, 2, 3))", 6.0)]
    [InlineData("return b:Kind(V(1, 2)) .. b:Kind(V3()) .. b:Kind(1)", "vec2vec3number")]
    [InlineData("local p = V(1, 2); local moved = b:Nudge(p); return tostring(p) .. tostring(moved)", "(1, 2)(2, 3)")]
    [InlineData("local ok, v = b:TryOffset(); return tostring(ok) .. tostring(v)", "true<7 8 9>")]
    [InlineData("return b:Count({V(1, 1), b.Position, V(0, 0)})", 3L)]
    [InlineData("return tostring(b:Map(function(v) v.x = v.x * 10; return v end, V(1, 2)))", "(10, 2)")]
    [InlineData("return tostring(b.Path[1])", "(2, 2)")]
    [InlineData("return tostring(B.Boxed())", "(5, 6)")]
    [InlineData("return tostring(b.Target)", "nil")]
    [InlineData("return tostring(V(1, 2) + V(3, 4))", "(4, 6)")]
    [InlineData("return V(1, 2):Equals(V(1, 2))", true)]
    // Members that the struct inherits from the runtime's base class take a boxed copy.
    [InlineData("return V3(1, 2, 3):Equals(V3(1, 2, 3)) and math.type(V3(1, 2, 3):GetHashCode()) == 'integer'", true)]
    // Enums of every size, by number and by name.
    [InlineData("return b:Name(200) .. b:Name('A') .. b:Name(3)", "BA3")]
    [InlineData("return b:Value(1 << 40) + b:Value('Far')", 2L << 40)]
    public void ValuesGoBackToTheHost(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void HostCodeGetsAndGivesStructValues()
    {
        Assert.Equal(new Vec3(1, 2, 3), Eval("return V3(1, 2, 3)"));
        env.SetGlobal("given", new Vec2(3, 4));
        Assert.Equal(new object?[] { 3.0, 5.0 }, env.DoString("return given.x, given.Length"));
        // The hash is an int in C# but a Lua integer comes back as a long, so it is converted
        // before the comparison.
        Assert.Equal(new Vec2(3, 4).GetHashCode(), Convert.ToInt32(Eval("return given:GetHashCode()")));
    }

    /// <summary>
    /// The two reads of b.Position are different userdata, so they are equal only because their
    /// contents are compared. V(0, 0) and V3(0, 0, 0) hold nothing but zeros and still differ, so
    /// the type counts as well. Tagged prints its type name, as a struct without its own ToString
    /// does.
    /// </summary>
    [Theory]
    [InlineData("return V(1, 2) == V(1, 2)", true)]
    [InlineData("return V(1, 2) == V(1, 2.5)", false)]
    [InlineData("return V3(1, 2, 3) == V3(1, 2, 3)", true)]
    [InlineData("return V(0, 0) == V3(0, 0, 0)", false)]
    [InlineData("return V(0, 0) == b", false)]
    [InlineData("return b.Position == b.Position", true)]
    [InlineData("return tostring(V3(1, 2, 3))", "<1 2 3>")]
    [InlineData("return tostring(b.Tag)", "LuaBridge.Tests.Fixtures.Tagged")]
    public void InlineStructsCompareAndPrintAsTheirValues(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// The colon call passes b as argument 1, which is why the wrong vector is reported as #2.
    /// Index 3 is just past the last component, and the message of the host's indexer reaches the
    /// script. The last case detaches Set from its value and calls it with a Body as the receiver.
    /// </summary>
    [Theory]
    [InlineData("b:Total(V(1, 2))", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Body.Total' (LuaBridge.Tests.Fixtures.Vec3 expected, got LuaBridge.Tests.Fixtures.Vec2)")]
    [InlineData("b.Position = V3()", "LuaBridge.Tests.Fixtures.Vec2 expected, got LuaBridge.Tests.Fixtures.Vec3")]
    [InlineData("V3().Sum = 1", "'Sum' of LuaBridge.Tests.Fixtures.Vec3 cannot be assigned")]
    [InlineData("local v = V3(); v[3] = 1", "Invalid Vec3 index.")]
    [InlineData("V3().w = 1", "'w' is not a member of LuaBridge.Tests.Fixtures.Vec3")]
    [InlineData("return V3()['w']", "'w' is not a member of LuaBridge.Tests.Fixtures.Vec3")]
    [InlineData("local set = V3().Set; set(b, 1, 2, 3)", "calling a member of LuaBridge.Tests.Fixtures.Vec3 on a LuaBridge.Tests.Fixtures.Body")]
    public void WrongValuesRaiseClearErrors(string chunk, string expected)
    {
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        // Contains leaves room for text around the message, such as a script position.
        Assert.Contains(expected, ex.LuaMessage);
    }

    [Fact]
    public void InlineStructsTakeNoObjectSlotAndNoFinalizer()
    {
        // If each of the 10000 reads of b.Position below took an object slot, the live count would
        // rise above this value.
        int before = env.Objects.LiveSlots;
        object? last = Eval("local p for i = 1, 10000 do p = b.Position; p.x = i end return p.x");
        Assert.Equal(10000.0, last);
        Assert.Equal(before, env.Objects.LiveSlots);
        WholeDebugLibrary.Open(env.L);
        // Tagged has a string field, so unlike Vec2 it cannot live inline. It needs a finalizer
        // just as the class object b does, which gives true, false, false.
        Assert.Equal(new object?[] { true, false, false },
            env.DoString("return debug.getmetatable(V(1, 2)).__gc == nil, debug.getmetatable(b).__gc == nil, debug.getmetatable(b.Tag).__gc == nil"));
    }

    [Fact]
    public void AValuePushedBeforeItsTypeWasExportedStillWorks()
    {
        using var late = new LuaEnv();
        late.RegisterTypes(typeof(Body));
        late.SetGlobal("b", new Body());
        late.SetGlobal("early", new Vec2(1, 2)); // not exported yet: a boxed, opaque value
        late.RegisterTypes(typeof(Vec2));
        late.DoString($"V = {Fx}Vec2");
        // Lua tries the metamethod of the left operand first, so both orders are compared to cover
        // the boxed value and the inline one. The sum (1, 2) + (1, 1) shows that the boxed value
        // is also accepted as an argument.
        Assert.Equal(new object?[] { true, true, "(2, 3)" },
            late.DoString("return early == V(1, 2), V(1, 2) == early, tostring(b:Sum(early, V(1, 1)))"));
    }
}
