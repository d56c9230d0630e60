/*
 * Runs Lua scripts against the static resource manager and checks the effects both from C# and
 * through values the scripts leave in Lua globals. Each test starts the manager over two small
 * bundles, registers the types and the delegate type its script needs, and runs the script. It
 * then steps frames, because the asynchronous loads and their callbacks finish there and not
 * inside the script.
 */
using Engine;
using LuaBridge;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

/// <summary>Scripts are the main callers: they release uses, collect what nothing uses and load with callbacks written in Lua.</summary>
public sealed class LuaCallTests : ResourceTest
{
    [Fact]
    public void A_script_releases_collects_and_gets_its_lua_callback()
    {
        StartWithMain(Archive(false, ("a", []), ("b", [])));
        // Counts one use of "a", which the script gives back; without that release its GC() would
        // leave the bundle loaded.
        ResourceManager.LoadAsset("a", typeof(TextAsset));
        using var env = new LuaEnv();
        env.RegisterTypes(typeof(ResourceManager), typeof(LoadLevelOperation), typeof(LoadOperation), typeof(Engine.Object));
        env.RegisterDelegateTypes(typeof(Action<Engine.Object?>));

        env.DoString("""
            local RM = CS.Tovrell.ResourceManager
            RM.UnloadSyncLoadedBundle("a")
            RM.GC()
            RM.NeedGC = true
            RM.LoadLevelAsync("b", true, function(nothing) called = (nothing == nil) end)
            """);
        Step(3);

        Assert.Null(AssetBundle.GetLoaded("a"));
        // The callback ran during the steps above and set a global, so a second chunk can read it.
        Assert.Equal(true, env.DoString("return called")[0]);
        Assert.Equal(1, ResourceManager.IdleCollections);
    }

    [Fact]
    public void A_script_loads_as_an_exported_class_and_is_refused_anything_else()
    {
        StartWithMain(Archive(false, ("a", []), ("b", [])));
        using var env = new LuaEnv();
        env.RegisterTypes(typeof(ResourceManager), typeof(LoadAssetOperation), typeof(LoadOperation), typeof(Engine.Object), typeof(TextAsset));
        env.RegisterDelegateTypes(typeof(Action<Engine.Object?>));

        // The results come back in order: the text, then pcall's success flag and its error
        // message. Without pcall the refused call would end the script with an error.
        object?[] r = env.DoString("""
            local RM = CS.Tovrell.ResourceManager
            RM.LoadAssetAsync("b", CS.Engine.TextAsset, function(asset) later = asset.text end)
            return RM.LoadAsset("a", CS.Engine.TextAsset).text, pcall(RM.LoadAsset, "a", "TextAsset")
            """);
        Step(3);

        Assert.Equal("text of a in a", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("bad argument #2 to 'Tovrell.ResourceManager.LoadAsset' (exported class expected, got string)", (string)r[2]!);
        Assert.Equal("text of b in b", env.DoString("return later")[0]);
        env.ClearDelegates();
    }
}
