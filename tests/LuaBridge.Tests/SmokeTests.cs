/*
 * Runs one LuaEnv from plain results to registered types, an extension class and a global, so that
 * a single chunk exercises them together.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return 1 + 2, 'x'");
        Assert.Equal(3L, r[0]);
        env.RegisterTypes(typeof(Thing), typeof(SpecialThing), typeof(Vec2), typeof(Mood));
        env.RegisterExtensionClass(typeof(ThingExtensions));
        var t = new Thing("a");
        env.SetGlobal("t", t);
        r = env.DoString("""
            local T = CS.LuaBridge.Tests.Fixtures.Thing
            local x = T('bob')
            x.Count = 3
            local ok, v = x:TryGet('q')
            x['q'] = 9
            return x.Name, x.Count, x:Add(1, 2), x:Add(1.5, 2), x:Sum(1,2,3), x['q'], x:IsNull(), T.Limit, T.Twice(4), t:Shout('!'), ok, v
            """);
        // Lua integers arrive as long and floats as double, so the suffixes in this list also
        // check which number kind each call returned.
        Assert.Equal(new object?[] { "bob", 3L, 3L, 4.0, 6L, 9L, false, 42L, 8L, "A!", false, 0L }, r);
    }
}
