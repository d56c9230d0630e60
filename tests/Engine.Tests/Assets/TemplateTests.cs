/*
 * Checks prefab templates loaded from bundles: how they behave before use, what Instantiate
 * copies, and what unloading their bundle destroys. Hero describes one hierarchy with references
 * between its objects and to a material, and HeroBundle packs both into a bundle for most tests.
 * Holder is the component whose fields receive those references, and its Awake logs whether they
 * were already set. The last test leaves bundles aside and checks that copied materials, meshes
 * and textures are independent of their originals.
 */
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

/// <summary>Saved by templates below: references to objects of the template and to assets.</summary>
public class Holder : MonoBehaviour
{
    public int count;
    public string label = "";
    public Transform? target;
    public GameObject? other;
    public Holder? peer;
    public Material? look;
    public List<Transform> points = new();
    /// <summary>
    /// Private but marked for saving, so the _speed key must fill it. The default of -1 tells a
    /// value that was never loaded from the stored 1.5.
    /// </summary>
    [SerializeField] private float _speed = -1f;
    public float Speed => _speed;

    /// <summary>
    /// Logs the peer's name, or none if it is unset or destroyed. This makes the order of linking
    /// and waking visible to the tests.
    /// </summary>
    private void Awake() => Log.Add($"{name}.Awake peer={(peer ? peer!.name : "none")}");
}

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Hidden is listed before its parent Arm, and the root refers to ids that come later, so file
    /// order must not matter. Ids name game objects (4, 6), transforms (5) and components (7). The
    /// points list holds transforms but refers to the game objects 4 and 6, which must yield their
    /// transforms.
    /// </summary>
    private const string Hero = """
        { "objects": [
          { "id": 1, "name": "Saved Root Name", "tag": "Player", "layer": 8, "static": true,
            "transform": { "id": 2, "localPosition": [1, 2, 3], "localEulerAngles": [0, 90, 0], "localScale": [2, 2, 2] },
            "components": [ { "id": 3, "$type": "Holder", "count": 7, "label": "root", "_speed": 1.5,
                "target": { "$ref": 5 }, "other": { "$ref": 6 }, "peer": { "$ref": 7 }, "points": [ { "$ref": 4 }, { "$ref": 6 } ],
                "look": { "$asset": "assets/art/red.mat" } } ] },
          { "id": 6, "name": "Hidden", "parent": 4, "active": false, "components": [] },
          { "id": 4, "name": "Arm", "parent": 1, "transform": { "id": 5, "localPosition": [0, 1, 0] },
            "components": [ { "id": 7, "$type": "Holder", "label": "arm", "enabled": false },
                            { "$type": "NoSuchComponent" } ] }
        ] }
        """;

    private const string Red = """{ "shader": "Standard", "colors": { "_Color": [1, 0, 0, 1] } }""";

    /// <summary>
    /// Without this registration Holder would be an unknown type to the loader, as NoSuchComponent
    /// is in Hero.
    /// </summary>
    public TemplateTests() => TypeRegistry.Register<Holder>();

    private static AssetBundle Open(string bundleName, params (string Path, string Type, string Json)[] entries)
    {
        var w = new BundleWriter(bundleName);
        foreach (var (path, type, json) in entries) w.AddEntry(path, type, Encoding.UTF8.GetBytes(json));
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    /// <summary>
    /// The material sits in the same bundle because the template's $asset reference names no other
    /// one.
    /// </summary>
    private static AssetBundle HeroBundle() => Open("tt/hero", ("assets/prefabs/hero.prefab", "GameObject", Hero), ("assets/art/red.mat", "Material", Red));

    [Fact]
    public void ATemplateIsADetachedObjectThatNeverWakes()
    {
        var template = HeroBundle().LoadAsset<GameObject>("assets/prefabs/hero.prefab")!;

        Assert.Equal("hero", template.name); // named after its file, like every asset
        Assert.True(template.IsTemplate);
        // A template belongs to no scene, which is why the searches by name below find neither it
        // nor its children.
        Assert.False(template.scene.IsValid());
        Assert.Null(GameObject.Find("hero"));
        Assert.Null(GameObject.Find("Arm"));
        // Switching an object off and on would normally wake its components; for a template the
        // log must stay empty, even after a frame.
        template.SetActive(false);
        template.SetActive(true);
        Step();
        Assert.Empty(Log.Take());
        Assert.False(template.activeInHierarchy);
        Assert.Equal(new[] { "Hidden" }, new[] { template.transform.Find("Arm/Hidden")!.name });
    }

    [Fact]
    public void InstantiatingATemplateCopiesItsHierarchyComponentsFieldsAndReferences()
    {
        var bundle = HeroBundle();
        var template = bundle.LoadAsset<GameObject>("assets/prefabs/hero.prefab")!;
        // Loads once per asset, so this is the same material object the template refers to and can
        // be compared by reference further down.
        var red = bundle.LoadAsset<Material>("assets/art/red.mat")!;

        var copy = Object.Instantiate(template);

        Assert.Equal("hero(Clone)", copy.name);
        Assert.Equal(SceneManagement.SceneManager.GetActiveScene(), copy.scene);
        Assert.Equal(("Player", 8, true), (copy.tag, copy.layer, copy.isStatic));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        // Compared to 3 decimals, since an angle read back from a rotation may carry a small
        // rounding error.
        Assert.Equal(90f, copy.transform.localEulerAngles.y, 3);

        var arm = copy.transform.Find("Arm")!;
        var hidden = arm.Find("Hidden")!.gameObject;
        var root = copy.GetComponent<Holder>()!;
        var armHolder = arm.GetComponent<Holder>()!;
        Assert.Equal((7, "root", 1.5f), (root.count, root.label, root.Speed));
        Assert.Same(arm, root.target);               // references inside the template point into the copy
        Assert.Same(hidden, root.other);
        Assert.Same(armHolder, root.peer);
        // Both references name game objects in the file, but the list receives their transforms,
        // in file order and inside the copy.
        Assert.Equal(new[] { arm, hidden.transform }, root.points);
        Assert.Same(red, root.look);                 // assets stay shared
        Assert.False(hidden.activeSelf);
        // Disabled, yet expected in the wake log below: the enabled flag does not hold back Awake,
        // whereas the inactive Hidden has no component to wake.
        Assert.False(armHolder.enabled);
        Assert.Single(arm.GetComponents<Component>(), c => c is not Transform); // the unknown class was left out
        Assert.Contains(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("NoSuchComponent"));

        // the copy wakes as a whole, after every reference was set
        Assert.Equal(new[] { "hero(Clone).Awake peer=Arm", "Arm.Awake peer=none" }, Log.Take());
        // Loading again answers the same template, and its child's position shows that making a
        // copy left it unchanged.
        Assert.Same(template, bundle.LoadAsset<GameObject>("assets/prefabs/hero.prefab"));
        Assert.Equal(new Vector3(0, 1, 0), template.transform.Find("Arm")!.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnderAParentTheCopyKeepsItsLocalOrItsWorldPlacement(bool worldPositionStays)
    {
        var template = HeroBundle().LoadAsset<GameObject>("assets/prefabs/hero.prefab")!;
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);

        var copy = Object.Instantiate(template, parent.transform, worldPositionStays);

        Assert.Same(parent.transform, copy.transform.parent);
        // The template's position is (1, 2, 3) and the parent stands at x = 10. Keeping the world
        // placement gives (1, 2, 3); keeping the local one gives x = 10 + 1 = 11.
        var expectedWorld = worldPositionStays ? new Vector3(1, 2, 3) : new Vector3(11, 2, 3);
        Assert.Equal(expectedWorld, copy.transform.position);
        Assert.Equal("hero(Clone)", copy.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadingDestroysTheTemplateOnlyWithItsObjectsAndNeverTheCopies(bool unloadAllObjects)
    {
        var bundle = HeroBundle();
        var template = bundle.LoadAsset<GameObject>("assets/prefabs/hero.prefab")!;
        var copy = Object.Instantiate(template);

        bundle.Unload(unloadAllObjects);

        // The copy outlives the bundle in both cases; only what the bundle itself produced depends
        // on the flag.
        Assert.True(copy);
        Assert.Equal(!unloadAllObjects, (bool)template);
        Assert.Equal(!unloadAllObjects, (bool)template.transform.Find("Arm")!.gameObject);
        // the copy's reference to the bundle's material goes with the material
        Assert.Equal(!unloadAllObjects, (bool)copy.GetComponent<Holder>()!.look);
        // A template that was kept can still be instantiated after its bundle is gone.
        if (!unloadAllObjects) Assert.Equal("hero(Clone)", Object.Instantiate(template).name);
    }

    /// <summary>
    /// Three faults: text where Holder's count needs a number, two objects without a parent, and a
    /// layer number out of range.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": 1, "components": [ { "$type": "Holder", "count": "many" } ] } ] }""", "count")]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 2 } ] }""", "exactly one root")]
    [InlineData("""{ "objects": [ { "id": 1, "layer": 40 } ] }""", "layer")]
    public void ABrokenTemplateLoadsAsNoneAndNamesTheFile(string json, string expected)
    {
        var bundle = Open("tt/broken", ("assets/prefabs/bad.prefab", "GameObject", json));

        Assert.Null(bundle.LoadAsset<GameObject>("assets/prefabs/bad.prefab"));
        // The load answers null rather than throwing, and the single error must name both the
        // asset and the cause.
        var error = Assert.Single(Console.OfType(LogType.Error));
        Assert.Contains("assets/prefabs/bad.prefab", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void CopiesOfMaterialsMeshesAndTexturesShareNoMutableState()
    {
        var material = new Material(Shader.Find("Standard")!) { color = Color.red };
        material.EnableKeyword("_FOG");
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        var texture = new Texture2D(2, 2);

        var m2 = Object.Instantiate(material);
        var mesh2 = Object.Instantiate(mesh);
        var t2 = Object.Instantiate(texture);
        // Only the copies are changed from here on; the assertions then read the originals, which
        // must keep their colour, keyword, submesh count, triangles and pixel.
        m2.color = Color.blue;
        m2.DisableKeyword("_FOG");
        mesh2.subMeshCount = 2;
        mesh2.SetTriangles(new[] { 2, 1, 0 }, 0);
        t2.SetPixel(0, 0, Color.green);

        Assert.Equal((Color.red, true), (material.color, material.IsKeywordEnabled("_FOG")));
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.NotEqual(Color.green, texture.GetPixel(0, 0));
        // A new material takes its name from its shader, so the copy of a Standard material is
        // called Standard(Clone).
        Assert.Equal("Standard(Clone)", m2.name);
        Assert.NotEqual(material.GetInstanceID(), m2.GetInstanceID());
    }
}
