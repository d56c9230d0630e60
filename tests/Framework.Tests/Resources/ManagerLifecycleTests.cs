/*
 * Ties the resource manager to the objects around it: the persistent root it lives under and the
 * Lua environment whose heap it collects. Both tests change something outside the manager and then
 * step frames, since the manager reacts there.
 */
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class ManagerLifecycleTests : ResourceTest
{
    [Fact]
    public void The_manager_lives_under_the_persistent_root_and_shuts_down_with_it()
    {
        StartWithMain(Archive(false, ("a", [])));
        GameObject manager = GameObject.Find("ResourceManager")!;
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, manager.transform.parent);
        ResourceManager.LoadAsset("a", typeof(TextAsset));

        DontDestroyOnLoadRoot.Destroy();
        Step();

        Assert.False(ResourceManager.IsInitialized);
        Assert.Null(AssetBundle.GetLoaded("a"));
        Assert.Empty(Tovrell.PhysFS.GetSearchPath());
    }

    [Fact]
    public void The_idle_collection_collects_the_lua_heap_when_there_is_an_environment()
    {
        StartWithMain(Archive(false, ("a", [])));
        LuaManager.Initialize();
        try
        {
            // Once t is nil the 100000 small tables are unreachable, so a real collection must
            // bring the heap below half.
            LuaManager.LuaEnv!.DoString("local t = {} for i = 1, 100000 do t[i] = { i } end t = nil");
            long before = LuaManager.LuaEnv.MemoryBytes;
            ResourceManager.NeedGC = true;

            Step(2);

            Assert.Equal(1, ResourceManager.IdleCollections);
            Assert.True(LuaManager.LuaEnv.MemoryBytes < before / 2);
        }
        finally
        {
            // The environment is static, so it is reset even when an assert fails, or later tests
            // would inherit it.
            LuaManager.ResetState();
        }
    }
}
