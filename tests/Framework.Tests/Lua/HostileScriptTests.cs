/*
 * Runs scripts that try to load precompiled chunks, use up memory or write outside the persistent
 * data folder, and checks that each attempt is contained. Failures show up in three ways: as a
 * LuaScriptException from a direct chunk, as an exception entry in the console from a
 * LuaBehaviour, or as nil plus a message from a module function. Several tests finish with a
 * simple sum to show that the environment still works.
 */
using Engine;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

/// <summary>What a hostile game script tries through the framework's own Lua entry points: each attempt ends
/// in a Lua error or a logged failure, and the environment keeps working.</summary>
public sealed class HostileScriptTests : LuaHostTest
{
    [Fact]
    public void A_loader_added_from_lua_cannot_hand_in_a_precompiled_chunk()
    {
        // string.dump turns a function into bytecode, which the loader returns as if it were
        // source, so require has to refuse it by its content.
        var e = Assert.Throws<LuaScriptException>(() => Lua("""
            CS.Tovrell.LuaManager.AddLoader(function(name) return string.dump(function() return 1 end), name end)
            return require('dumped.module')
            """));
        Assert.Contains("attempt to load a binary chunk", e.LuaMessage);
        Assert.Equal(3L, Lua("return 1 + 2"));
    }

    [Fact]
    public void A_loader_added_from_lua_that_gives_no_chunk_name_still_loads_text()
    {
        // The loader returns the code without a second value, so the chunk name arrives as nil.
        // For other module names it returns nothing.
        Assert.Equal("named", Lua("""
            CS.Tovrell.LuaManager.AddLoader(function(name) if name == 'nameless' then return "return 'named'" end end)
            return require('nameless')
            """));
    }

    [Fact]
    public void A_script_asset_holding_a_precompiled_chunk_is_refused_and_not_cached()
    {
        Env.DoString("dumped = string.dump(function() log = 'ran' end)");
        // Read as bytes, because bytecode is not valid text and would be damaged by decoding it to
        // a string.
        byte[] dumped = Env.GetGlobal<byte[]>("dumped")!;
        Add("obj", new TextAsset(dumped) { name = "dumped" });
        Step();

        LogEntry error = Assert.Single(Console.OfType(LogType.Exception));
        Assert.Contains("attempt to load a binary chunk", error.Exception!.Message);
        // The dumped function would have set log, so nil shows that it never ran.
        Assert.Null(Lua("return log"));
        Assert.Equal(0, LuaBehaviour.CachedChunkCount);
    }

    [Fact]
    public void A_behaviour_that_runs_out_of_memory_every_frame_is_reported_and_the_game_goes_on()
    {
        // The loop in Update has no end of its own; reaching this limit of 48 MiB is what stops it
        // each frame.
        Env.MemoryLimit = 48 * 1024 * 1024;
        Add("hog", Script("hog", """
            function Update()
                local g = {} while true do g[#g + 1] = { #g } end
            end
            """));
        for (int i = 0; i < 4; i++) Step();

        var errors = Console.OfType(LogType.Exception).ToList();
        // Four steps need only three errors, which leaves room for one frame in which Update does
        // not fail.
        Assert.True(errors.Count >= 3, $"{errors.Count} errors");
        Assert.All(errors, e => Assert.Contains("not enough memory", e.Exception!.Message));
        Assert.Equal(3L, Lua("return 1 + 2"));
    }

    [Fact]
    public void Module_file_functions_write_and_read_only_in_the_persistent_data_folder()
    {
        string outside = Directory.CreateTempSubdirectory("lua-outside-").FullName;
        try
        {
            Env.SetGlobal("dir", Application.persistentDataPath);
            Env.SetGlobal("outside", outside);
            // The refused dump returns nil and a message instead of raising an error, so the chunk
            // runs on and all four values come back. The level is read back as the integer 3.
            object?[] r = Env.DoString("""
                local json = require('rapidjson')
                local saved = json.dump({ level = 3 }, dir .. '/save.json')
                local back = json.load(dir .. '/save.json')
                local refused, message = json.dump({ 1 }, outside .. '/x.json')
                return saved, back.level, refused, message
                """, "=test");
            Assert.Equal(true, r[0]);
            Assert.Equal(3L, r[1]);
            Assert.Null(r[2]);
            Assert.Contains("cannot write", (string)r[3]!);
            // Looks at the disk as well, since an error message alone would not prove that nothing
            // was written.
            Assert.False(File.Exists(Path.Combine(outside, "x.json")));
        }
        finally { Directory.Delete(outside, true); }
    }
}
