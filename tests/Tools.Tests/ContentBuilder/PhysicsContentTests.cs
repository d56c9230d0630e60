/*
 * Builds small throwaway games with physics components and checks what reaches main.zip. Write
 * lays down build.json, a mesh, a text and one scene in the game folder, and Build compiles them
 * into the output folder, so Write has to run first. The passing cases read the layer table out of
 * the archive, or load the scene and query its colliders. The theory feeds in one broken input per
 * row and expects a BuildException and no archive.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine;
using Engine.Physics;
using Engine.SceneManagement;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

/// <summary>Colliders, bodies and controllers in scenes, the layer table, and what fails a build.</summary>
public sealed class PhysicsContentTests : EngineStateTest
{
    private readonly GameFolder _game = new();

    /// <summary>
    /// A test can leave bundles loaded from the built zip, so the base teardown runs while the game
    /// folder still exists.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// One triangle lying flat at y = 0. Its winding gives (0, 0, 1) x (1, 0, 0) = (0, 1, 0), so it
    /// faces up, towards the ray that is cast down on it.
    /// </summary>
    private const string Mesh = """{ "vertices": [[0, 0, 0], [0, 0, 1], [1, 0, 0]], "subMeshes": [ { "indices": [0, 1, 2] } ] }""";

    /// <summary>A game whose one scene holds <paramref name="objects"/>, with a mesh and a text asset to point at.</summary>
    private void Write(string objects, string layers = "")
    {
        // The layers text is pasted right after the bundle list, so it must be empty or start with
        // a comma; objects goes between the scene's brackets and brings none of its own. With $$
        // only doubled braces interpolate, which leaves single ones to the JSON. An address drops
        // the .json ending: meshes/floor.mesh.json becomes assets/meshes/floor.mesh.
        _game.Write("build.json", $$"""
            {
              "bundles": [
                { "name": "assets/scenes/level", "assets": [ "scenes/level.scene.json" ] },
                { "name": "assets/art", "assets": [ "meshes/floor.mesh.json", "notes.txt" ] }
              ]{{layers}}
            }
            """)
            .Write("meshes/floor.mesh.json", Mesh)
            .Write("notes.txt", "not a mesh")
            .Write("scenes/level.scene.json", $$"""{ "objects": [ {{objects}} ] }""");
    }

    private void Build() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);

    /// <summary>
    /// The trigger box sits on the same object as the mesh, so a ray from above has to tell them
    /// apart. The player stands at (5, 1, 5), out of that ray's way.
    /// </summary>
    private const string Colliders = """
        { "id": 1, "name": "Floor", "layer": 8, "components": [
            { "$type": "MeshCollider", "sharedMesh": { "$asset": "assets/meshes/floor.mesh" }, "convex": false },
            { "$type": "BoxCollider", "size": [4, 1, 4], "isTrigger": true },
            { "$type": "Rigidbody", "isKinematic": true } ] },
        { "id": 2, "name": "Player", "transform": { "localPosition": [5, 1, 5] }, "components": [ { "$type": "CharacterController", "height": 1.8, "stepOffset": 0.25 } ] }
        """;

    [Fact]
    public void CollidersBuildAndTheLayerTableGoesIntoTheBuiltInArchive()
    {
        Write(Colliders, """, "layers": { "interactiveItem": 8, "character": 31 }""");
        Build();
        string zip = Path.Combine(_game.Out, "main.zip");
        // The bundle is opened in place, at its entry's data offset inside the zip. Single also
        // fails the test when the table is missing or present twice.
        var bundle = AssetBundle.LoadFromFile(zip, 0, (ulong)ZipEntryIndex.Read(zip).Single(e => e.Name == BuildDescription.LayerTableBundle).DataOffset)!;
        var table = JsonDocument.Parse(bundle.LoadAsset<TextAsset>(BuildDescription.LayerTableAsset)!.text).RootElement;
        Assert.Equal(8, table.GetProperty("interactiveItem").GetInt32());
        Assert.Equal(31, table.GetProperty("character").GetInt32());
    }

    [Fact]
    public void ABuiltSceneComesBackWithWorkingColliders()
    {
        Write(Colliders);
        Build();
        string zip = Path.Combine(_game.Out, "main.zip");
        // The scene and the mesh it names lie in different bundles, so both are open before the
        // scene loads.
        foreach (var bundle in new[] { "assets/art", "assets/scenes/level" })
            AssetBundle.LoadFromFile(zip, 0, (ulong)ZipEntryIndex.Read(zip).Single(e => e.Name == bundle).DataOffset);
        SceneManager.LoadSceneAsync("level", LoadSceneMode.Additive);
        // The load is asynchronous: a step of the loop has to run before Find can see the objects.
        EngineLoop.Step(0.02f);

        var floor = GameObject.Find("Floor")!;
        Assert.True(floor.GetComponent<MeshCollider>()!.sharedMesh is not null);
        Assert.Equal(new Vector3(4, 1, 4), floor.GetComponent<BoxCollider>()!.size);
        Assert.True(floor.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(floor.GetComponent<Rigidbody>()!.isKinematic);
        var controller = GameObject.Find("Player")!.GetComponent<CharacterController>()!;
        Assert.Equal((1.8f, 0.25f), (controller.height, controller.stepOffset));
        // The ray starts inside the triangle, as 0.2 + 0.2 < 1, and falls from y = 5 to y = 0,
        // hence distance 5 on triangle 0. Ignore keeps the trigger box from answering first with a
        // shorter distance.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), Vector3.down, out var hit, 10f, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal((0, 5f), (hit.triangleIndex, hit.distance));
    }

    [Fact]
    public void WithoutLayersTheArchiveHasNoTable()
    {
        Write(Colliders);
        Build();
        using var zip = ZipFile.OpenRead(Path.Combine(_game.Out, "main.zip"));
        Assert.Null(zip.GetEntry(BuildDescription.LayerTableBundle));
    }

    /// <summary>
    /// The first three rows pair sound objects with a bad layer table, the rest pair a bad object
    /// with no table, so one thing is wrong in each. 32 and -1 lie just outside the range 0 to 31.
    /// notes.txt is really built, so its row fails on the asset's kind and not on a missing
    /// address.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "a layer number above 31", Colliders, """, "layers": { "interactiveItem": 32 }""" },
        { "a negative layer number", Colliders, """, "layers": { "interactiveItem": -1 }""" },
        { "two names for one layer", Colliders, """, "layers": { "a": 8, "b": 8 }""" },
        { "an object on layer 40", """{ "id": 1, "name": "Odd", "layer": 40 }""", "" },
        { "a mesh collider without a mesh", """{ "id": 1, "name": "Floor", "components": [ { "$type": "MeshCollider" } ] }""", "" },
        { "a mesh collider naming a missing mesh", """{ "id": 1, "name": "Floor", "components": [ { "$type": "MeshCollider", "sharedMesh": { "$asset": "assets/meshes/gone.mesh" } } ] }""", "" },
        { "a mesh collider naming a text", """{ "id": 1, "name": "Floor", "components": [ { "$type": "MeshCollider", "sharedMesh": { "$asset": "assets/notes.txt" } } ] }""", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadPhysicsContentFailsTheBuild(string what, string objects, string layers)
    {
        // The label only tells the rows apart in the test list; the discard counts as its use.
        _ = what;
        Write(objects, layers);
        // Build covers both loading the description and building, so either step may throw. A
        // failed build must also leave no main.zip behind.
        var error = Assert.Throws<BuildException>(Build);
        Assert.False(File.Exists(Path.Combine(_game.Out, "main.zip")), error.Message);
    }
}
