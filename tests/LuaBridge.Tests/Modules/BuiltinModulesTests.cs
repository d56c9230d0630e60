/*
 * Checks the built-in modules as a set: their names and order, that each opens to a table, and
 * that one Lua state does not see what another has loaded.
 */
using LuaBridge.Modules;

namespace LuaBridge.Tests.Modules;

public sealed class BuiltinModulesTests
{
    [Fact]
    public void ListsEveryModuleInRegistrationOrder()
    {
        // The order counts in this comparison. A new module needs its name here and in the Lua
        // list of the next test.
        Assert.Equal(
            ["pb", "pb.buffer", "pb.conv", "pb.slice", "zlib", "lz4", "rapidjson", "pack", "struct", "timeouts", "timeout"],
            BuiltinModules.All.Select(m => m.Name));
    }

    [Fact]
    public void EveryModuleOpensToATableAndWorksInsideCoroutines()
    {
        using var lua = new LuaFixture();
        // A coroutine runs on its own Lua thread, so the native functions must raise errors and
        // return values there, not on the main one. The first co() reports the caught error, the
        // second the JSON text.
        Assert.Equal(true, lua.Eval("""
            for _, name in ipairs({ "pb", "pb.buffer", "pb.conv", "pb.slice", "zlib", "lz4", "rapidjson", "pack", "struct", "timeouts", "timeout" }) do
              assert(type(require(name)) == "table", name)
            end
            local co = coroutine.wrap(function()
              local ok, err = pcall(require("struct").pack, "Q")
              coroutine.yield(not ok and err:find("invalid format option") ~= nil)
              coroutine.yield(require("rapidjson").encode({ 1, 2 }))
            end)
            return co() and co() == "[1,2]"
            """));
    }

    [Fact]
    public void StatesAreIndependent()
    {
        using var a = new LuaFixture();
        using var b = new LuaFixture();
        // Only a receives the schema bytes, so b must not know the type; loaded types belong to
        // one state.
        a.SetBytes("wkt", PbSchemas.WellKnown());
        Assert.Equal(true, a.Eval("return require('pb').load(wkt) and require('pb').type('google.protobuf.Struct') ~= nil"));
        Assert.Equal(true, b.Eval("return require('pb').type('google.protobuf.Struct') == nil"));
    }
}
