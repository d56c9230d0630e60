/*
 * Loads scenes out of asset bundles by path or name, singly or additively, and checks the objects,
 * references and wake order that result. Open loads an art bundle and then a levels bundle that
 * depends on it, and the scenes reach a material across that dependency. The base class supplies
 * the log, the console and Step, which advances a frame so that asynchronous loads can finish.
 */
using System.Text;
using Engine.SceneManagement;
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

public sealed class BundleSceneTests : EngineTest
{
    /// <summary>
    /// The root's Holder refers to id 4, a component of an object listed later, so references can
    /// be resolved only after all objects exist. The look field names a material in the other
    /// bundle.
    /// </summary>
    private static string SceneJson(string rootName) => $$"""
        { "objects": [
          { "id": 1, "name": "{{rootName}}", "components": [ { "$type": "Holder", "peer": { "$ref": 4 }, "look": { "$asset": "assets/art/red.mat", "$bundle": "bst/art" } } ] },
          { "id": 2, "name": "{{rootName}} Child", "parent": 1, "transform": { "localPosition": [0, 2, 0] } },
          { "id": 3, "name": "{{rootName}} Second", "components": [ { "id": 4, "$type": "Holder" } ] } ] }
        """;

    /// <summary>
    /// The scene data names Holder only as text, so the type must be registered before a scene
    /// loads.
    /// </summary>
    public BundleSceneTests() => TypeRegistry.Register<Holder>();

    private static AssetBundle Open()
    {
        var art = new BundleWriter("bst/art");
        art.AddEntry("assets/art/red.mat", "Material", """{ "colors": { "_Color": [1, 0, 0, 1] } }"""u8);
        // The art bundle stays loaded for the rest of the test; only the levels bundle is
        // returned.
        Assert.NotNull(AssetBundle.LoadFromMemory(art.ToArray()));
        var w = new BundleWriter("bst/levels");
        w.AddDependency("bst/art");
        w.AddEntry("assets/scenes/forest.scene", "Scene", Encoding.UTF8.GetBytes(SceneJson("Forest")));
        w.AddEntry("assets/scenes/cave.scene", "Scene", Encoding.UTF8.GetBytes(SceneJson("Cave")));
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Theory]
    [InlineData("assets/scenes/forest.scene")]
    [InlineData("assets/scenes/forest")]
    [InlineData("Forest")]
    public void ABundleSceneLoadsByPathOrNameAndWakesAfterAllItsObjectsExist(string name)
    {
        var bundle = Open();
        Assert.True(bundle.isStreamedSceneAssetBundle);
        SceneManager.LoadScene(name);

        var scene = SceneManager.GetActiveScene();
        // Each spelling leads to the same scene, whose name is the lower-case file name without
        // its extension, even when Forest was asked for.
        Assert.Equal(("forest", "assets/scenes/forest.scene"), (scene.name, scene.path));
        var root = GameObject.Find("Forest")!;
        Assert.Equal(scene, root.scene);
        Assert.Equal(new Vector3(0, 2, 0), root.transform.Find("Forest Child")!.localPosition);
        var holder = root.GetComponent<Holder>()!;
        Assert.Same(GameObject.Find("Forest Second")!.GetComponent<Holder>(), holder.peer);
        Assert.Equal(Color.red, holder.look!.color); // from the bundle it depends on
        // The first logged Awake already sees its peer on the second object, which proves that
        // creation and linking came before waking.
        Assert.Equal("Forest.Awake peer=Forest Second", Log.Take()[0]);
    }

    [Fact]
    public void SingleLoadsReplaceAndAdditiveLoadsAddAsynchronously()
    {
        Open();
        var forest = SceneManager.LoadSceneAsync("forest", LoadSceneMode.Single)!;
        Assert.False(forest.isDone);
        Assert.Null(GameObject.Find("Forest"));
        Step();
        Assert.True(forest.isDone);
        Assert.NotNull(GameObject.Find("Forest"));

        var cave = SceneManager.LoadSceneAsync("cave", LoadSceneMode.Additive)!;
        Step();
        Assert.True(cave.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was. The later single load removes both
        // scenes, so the count falls from 2 to 1.
        Assert.Equal("forest", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Forest"));
        Assert.NotNull(GameObject.Find("Cave"));

        SceneManager.LoadSceneAsync("cave", LoadSceneMode.Single);
        Step();
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("Forest"));
        Assert.Equal("cave", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ScenesOfUnloadedBundlesAreUnknown()
    {
        Open().Unload(false);
        // A scene is known only while its bundle is loaded; otherwise the call answers null
        // instead of a request and logs an error with the name.
        Assert.Null(SceneManager.LoadSceneAsync("forest"));
        Assert.True(Console.Contains(LogType.Error, "forest"));
    }
}
