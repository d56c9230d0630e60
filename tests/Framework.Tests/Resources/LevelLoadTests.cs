/*
 * Loads a level through ResourceManager.LoadLevelAsync and checks the scenes the engine ends up
 * with. SceneBundle writes a bundle with one scene per root name, and each scene holds a single
 * object of that name, so GameObject.Find tells which scene was loaded. The same steps run for
 * replacing and for additive loading.
 */
using System.Text;
using Engine;
using Engine.SceneManagement;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class LevelLoadTests : ResourceTest
{
    private static byte[] SceneBundle(string bundle, params string[] roots)
    {
        var writer = new BundleWriter(bundle);
        foreach (string root in roots)
            writer.AddEntry("assets/scenes/" + root.ToLowerInvariant() + ".scene", "Scene",
                Encoding.UTF8.GetBytes("{ \"objects\": [ { \"id\": 1, \"name\": \"" + root + "\" } ] }"));
        return writer.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_loads_the_first_scene_of_its_bundle_and_then_calls_back(bool additive)
    {
        StartWithMain(Zip(("main", ManifestBundle(("levels/forest", ["art"]), ("art", [])), false),
            ("levels/forest", SceneBundle("levels/forest", "Cave", "Forest"), false), ("art", TextBundle("art"), false)));
        SceneManager.CreateScene("boot"); // a scene to replace or keep
        int before = SceneManager.sceneCount;
        var calls = new List<(int Frame, bool Empty)>();

        LoadLevelOperation op = ResourceManager.LoadLevelAsync("levels/forest", additive, a => calls.Add((Time.frameCount, a is null)));
        Assert.Equal(0f, op.progress);
        Step(3);

        // A level has no asset to hand over, so the callback gets null on success too.
        Assert.Equal([(2, true)], calls);
        Assert.Equal(1f, op.progress);
        Assert.Null(op.request);
        Assert.NotNull(GameObject.Find("Cave")); // the first scene path, in stored order
        Assert.Null(GameObject.Find("Forest"));
        // Additive loading adds one scene to those present; otherwise the new scene replaces them
        // all and one remains.
        Assert.Equal(additive ? before + 1 : 1, SceneManager.sceneCount);
        Assert.NotNull(AssetBundle.GetLoaded("art"));
    }
}
