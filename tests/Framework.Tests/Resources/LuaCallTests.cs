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
        Assert.Equal(true, env.DoString("return called")[0]);
        Assert.Equal(1, ResourceManager.IdleCollections);
    }
}
