/*
 * Runs short Lua chunks against a Thing and the Vec3 type to pin down which keys reach a member
 * and which reach the indexer. xUnit builds a new instance for each fact and each theory row, so
 * stored keys do not carry over from one case to the next. The constructor registers both types
 * before the chunks use them through the globals V3 and t. Where Lua's answer is not enough, a
 * test reads the same Thing from C# to see what its indexer holds.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

/// <summary>A key that names a member reaches the member; other keys go to the type's indexer when it takes
/// them, and a member that cannot be written is never written through the indexer instead.</summary>
public sealed class IndexerTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly Thing thing = new("t");

    public IndexerTests()
    {
        env.RegisterTypes(typeof(Thing), typeof(Vec3));
        env.DoString("V3 = CS.LuaBridge.Tests.Fixtures.Vec3");
        env.SetGlobal("t", thing);
    }

    public void Dispose()
    {
        env.ClearDelegates();
        env.Dispose();
    }

    /// <summary>
    /// The indexer answers -1 for a key that was not stored. Writing t[7] and reading t['7'] gives
    /// 3, so the integer and its text are one key. With V3(1, 2, 3), v[0] is 1, so the sum is 1 + 2
    /// + 3 = 6.0; after v[2] = 10 and v['x'] = 0, Sum is 0 + 2 + 10 = 12.0.
    /// </summary>
    [Theory]
    [InlineData("t['hp'] = 10; return t['hp']", 10L)]
    [InlineData("return t['missing']", -1L)]
    [InlineData("return t['Name']", "t")]
    [InlineData("t['Name'] = 'renamed'; return t.Name .. t['Name']", "renamedrenamed")]
    [InlineData("t['Count'] = 4; return t.Count", 4L)]
    [InlineData("return t[7]", -1L)]
    [InlineData("t[7] = 3; return t['7']", 3L)]
    [InlineData("t['größe'] = 5; return t['größe']", 5L)]
    [InlineData("return type(t['Greet'])", "function")]
    [InlineData("local v = V3(1, 2, 3); return v[0] + v['y'] + v.z", 6.0)]
    [InlineData("local v = V3(1, 2, 3); v[2] = 10; v['x'] = 0; return v.Sum", 12.0)]
    public void KeysReachMembersOrTheIndexer(string chunk, object expected) => Assert.Equal(expected, env.DoString(chunk)[0]);

    /// <summary>
    /// Vec3 refuses a string key it has no member for by name, while a boolean key fails as
    /// argument 2, because the indexed value itself counts as argument 1.
    /// </summary>
    [Theory]
    [InlineData("t.Fixed = 1", "'Fixed' of LuaBridge.Tests.Fixtures.Thing cannot be assigned")]
    [InlineData("t['Greet'] = 1", "'Greet' of LuaBridge.Tests.Fixtures.Thing cannot be assigned")]
    [InlineData("t.Changed = 1", "'Changed' of LuaBridge.Tests.Fixtures.Thing cannot be assigned")]
    [InlineData("t.Destroyed = true", "'Destroyed' of LuaBridge.Tests.Fixtures.Thing cannot be assigned")]
    [InlineData("return V3()['w']", "'w' is not a member of LuaBridge.Tests.Fixtures.Vec3")]
    [InlineData("V3()['w'] = 1", "'w' is not a member of LuaBridge.Tests.Fixtures.Vec3")]
    [InlineData("return V3()[true]", "bad argument #2 to 'LuaBridge.Tests.Fixtures.Vec3[]'")]
    public void MembersAreNeverIndexerKeys(string chunk, string expected)
    {
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains(expected, ex.LuaMessage);
        // The error alone would not show that nothing was stored: a write that raised and still
        // reached the indexer would make one of these names read something other than -1.
        Assert.All(new[] { "Fixed", "Greet", "Changed", "Destroyed" }, key => Assert.Equal(-1, thing[key]));
    }

    [Fact]
    public void ExtensionMethodsAddedLaterAreMembersToo()
    {
        // Before the extension class is registered, Shout is an ordinary indexer key. Using it
        // here first means an earlier lookup of the name must not decide what it resolves to
        // afterwards.
        Assert.Equal(2L, env.DoString("t['Shout'] = 2; return t['Shout']")[0]);
        env.RegisterExtensionClass(typeof(ThingExtensions));
        Assert.Equal("T!", env.DoString("return t:Shout('!')")[0]);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("t.Shout = 3"));
        Assert.Contains("'Shout' of LuaBridge.Tests.Fixtures.Thing cannot be assigned", ex.LuaMessage);
        // The 2 stored earlier is still there, so the refused t.Shout = 3 did not overwrite it.
        Assert.Equal(2, thing["Shout"]);
    }

    [Fact]
    public void ManyKeysStayApartWhileLuaCollectsAndReusesTheirStrings()
    {
        // A full collection every 500 passes lets Lua free old key strings and reuse their memory,
        // so a lookup that told keys apart by address alone could return another key's value. The
        // previous key is built again on each pass: at i = 2 it must read 1, while at i = 1 it is
        // key0, which was not stored and reads -1.
        object? ok = env.DoString("""
            for i = 1, 20000 do
                local k = 'key' .. i
                t[k] = i
                if t[k] ~= i or t['key' .. (i - 1)] ~= (i == 1 and -1 or i - 1) then return 'wrong at ' .. i end
                if i % 500 == 0 then collectgarbage() end
            end
            return 'ok'
            """)[0];
        Assert.Equal("ok", ok);
        Assert.Equal((1, 12345, 20000), (thing["key1"], thing["key12345"], thing["key20000"]));
    }
}
