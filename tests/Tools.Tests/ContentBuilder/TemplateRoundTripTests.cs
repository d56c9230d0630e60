/*
 * Follows object hierarchies through the builder and back into live objects. Build writes a game
 * with three bundles, for art, a turret template and a scene, where the last two refer to the
 * first. One test instantiates the template and checks its fields and references on the copy; the
 * other loads the scene through the scene manager. In both, Build comes first and the art bundle
 * is opened before anything that uses it.
 */
using Engine;
using Engine.SceneManagement;
using global::ContentBuilder;
using Object = Engine.Object;

namespace Tools.Tests.ContentBuilder;

/// <summary>Saved by the templates below.</summary>
public sealed class Turret : MonoBehaviour
{
    public float range = 1;
    public Transform? barrel;
    /// <summary>
    /// Points at another component of the same class, so it can only be right if the reference
    /// tells components apart and not just objects.
    /// </summary>
    public Turret? buddy;
    public Material? paint;
    public Sprite? icon;
    public List<GameObject> parts = new();
}

/// <summary>Templates and scenes go through the builder into bundles and come back as live objects.</summary>
public sealed class TemplateRoundTripTests : EngineStateTest
{
    private readonly GameFolder _game = new();

    /// <summary>
    /// The JSON names the component as "Turret", so the type must be known before Build runs.
    /// </summary>
    public TemplateRoundTripTests() => TypeRegistry.Register<Turret>();

    public override void Dispose()
    {
        base.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Object and component ids share one $ref space: barrel uses 2, an object, and receives its
    /// Transform, while buddy uses 11, the component on that object. The parts list uses 2 and 3 as
    /// whole objects. The finished build is returned so that a test can read its manifest.
    /// </summary>
    private ContentBuild Build()
    {
        _game.Write("build.json", """
        { "bundles": [
            { "name": "trt/art", "assets": [ { "source": "art/icons.png", "sprites": [ { "name": "gun", "rect": [0, 0, 2, 2] } ] }, "art/steel.mat.json" ] },
            { "name": "trt/prefabs", "assets": [ "prefabs/turret.prefab.json" ] },
            { "name": "trt/levels", "assets": [ "levels/base.scene.json" ] } ] }
        """)
        .Write("art/icons.png", GameFolder.Png(2, 2))
        .Write("art/steel.mat.json", """{ "shader": "Standard", "floats": { "_Metallic": 0.9 } }""")
        .Write("prefabs/turret.prefab.json", """
            { "objects": [
              { "id": 1, "name": "Turret", "tag": "Enemy", "layer": 3,
                "transform": { "localPosition": [0, 0, 5] },
                "components": [ { "id": 10, "$type": "Turret", "range": 12.5, "barrel": { "$ref": 2 }, "buddy": { "$ref": 11 },
                    "paint": { "$asset": "assets/art/steel.mat" }, "icon": { "$asset": "assets/art/icons.png", "$sub": "gun" },
                    "parts": [ { "$ref": 2 }, { "$ref": 3 } ] } ] },
              { "id": 2, "name": "Barrel", "parent": 1, "static": true, "transform": { "localPosition": [0, 1, 0] },
                "components": [ { "id": 11, "$type": "Turret", "range": 3 } ] },
              { "id": 3, "name": "Light", "parent": 2, "active": false } ] }
            """)
        .Write("levels/base.scene.json", """
            { "objects": [
              { "id": 1, "name": "Gate", "components": [ { "$type": "Turret", "paint": { "$asset": "assets/art/steel.mat" } } ] },
              { "id": 2, "name": "Wall", "static": true } ] }
            """);
        var build = new ContentBuild(BuildDescription.Load(_game.Game));
        build.BuildTo(_game.Out);
        return build;
    }

    private AssetBundle Open(string name)
    {
        string zip = Path.Combine(_game.Out, "main.zip");
        var entry = ZipEntryIndex.Read(zip).Single(e => e.Name == name);
        return AssetBundle.LoadFromFile(zip, 0, (ulong)entry.DataOffset)!;
    }

    [Fact]
    public void ATemplateKeepsItsHierarchyFieldsAndReferencesThroughTheBuild()
    {
        var build = Build();
        // The prefab names a material and a sprite, both in trt/art, so that bundle is its one
        // dependency.
        Assert.Equal(new[] { "trt/art" }, build.Manifest!.GetAllDependencies("trt/prefabs"));
        // Opened before the template is loaded, so that its references to the material and the
        // sprite can resolve.
        var art = Open("trt/art");
        var template = Open("trt/prefabs").LoadAsset<GameObject>("assets/prefabs/turret.prefab")!;

        var copy = Object.Instantiate(template);

        // The root takes its name from the asset's file, turret, and not from "Turret" in the
        // JSON; the copy then adds its suffix.
        Assert.Equal(("turret (Clone)", "Enemy", 3), (copy.name, copy.tag, copy.layer));
        Assert.Equal(new Vector3(0, 0, 5), copy.transform.position);
        var turret = copy.GetComponent<Turret>()!;
        var barrel = copy.transform.Find("Barrel")!;
        Assert.Equal(12.5f, turret.range);
        // References inside the hierarchy must lead to the copy's own children, not to those of
        // the template it was made from.
        Assert.Same(barrel, turret.barrel);
        Assert.Same(barrel.GetComponent<Turret>(), turret.buddy);
        Assert.Equal(3f, turret.buddy!.range);
        Assert.Equal(new[] { barrel.gameObject, barrel.Find("Light")!.gameObject }, turret.parts);
        Assert.True(barrel.gameObject.isStatic);
        // Light is inactive, yet Find on the parent's transform still reaches it.
        Assert.False(barrel.Find("Light")!.gameObject.activeSelf);
        // Assets, unlike child objects, are shared: the copy holds the same material that the
        // bundle hands out.
        Assert.Same(art.LoadAsset<Material>("assets/art/steel.mat"), turret.paint);
        Assert.Equal("gun", turret.icon!.name);
        Assert.Equal(0.9f, turret.paint!.GetFloat("_Metallic"));
        // A reference that fails to resolve might only be logged, so the log must hold no errors
        // or warnings either.
        Assert.Empty(Console.OfType(LogType.Error));
        Assert.Empty(Console.OfType(LogType.Warning));
    }

    [Fact]
    public void ABuiltSceneLoadsThroughTheSceneManagerWithItsAssets()
    {
        Build();
        Open("trt/art");
        Open("trt/levels");

        var load = SceneManager.LoadSceneAsync("base", LoadSceneMode.Additive)!;
        // The asynchronous load needs a step of the loop; one must be enough for isDone to be
        // true.
        EngineLoop.Step(0.02f);

        Assert.True(load.isDone);
        // The scene's path is its source name under assets/ without the .json ending, while the
        // load above uses only the short name "base".
        var scene = SceneManager.GetSceneByPath("assets/levels/base.scene");
        Assert.True(scene.IsValid());
        Assert.Equal(scene, GameObject.Find("Gate")!.scene);
        Assert.Equal(0.9f, GameObject.Find("Gate")!.GetComponent<Turret>()!.paint!.GetFloat("_Metallic"));
        Assert.True(GameObject.Find("Wall")!.isStatic);
    }
}
