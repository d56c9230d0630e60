/*
 * Covers rigs from source to moving mesh, and the rig mistakes that stop a build. The first test
 * builds the demo game in memory, instantiates the face from its bundle and steps the engine loop
 * to watch the mouth vertices. The second writes a tiny game for each broken rig or template and
 * compares the BuildException text.
 */
using Engine;
using global::ContentBuilder;
using Rig2D;

namespace Tools.Tests.ContentBuilder;

/// <summary>Rigs build into data assets with their atlas; templates must name parameters their rig declares.</summary>
public sealed class RigContentTests : EngineStateTest
{
    private readonly GameFolder _game = new();

    public override void Dispose()
    {
        base.Dispose();
        _game.Dispose();
    }


    [Fact]
    public void The_demo_face_loads_with_its_atlas_and_its_mouth_moves_by_itself()
    {
        // The face's components are found by type name, so the rig assembly is registered before
        // the build and the load.
        TypeRegistry.RegisterAssembly(typeof(RigModel).Assembly);
        var build = new ContentBuild(BuildDescription.Load(GameFolder.DemoGame()));
        build.Build();
        // Build, unlike BuildTo, is given no output folder; the bundle's bytes are taken from the
        // Bundles table by name.
        var bundle = AssetBundle.LoadFromMemory(build.Bundles["assets/prefabs/rig"])!;
        var face = (GameObject)Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("assets/prefabs/rig/face.prefab")!);
        var model = face.GetComponent<RigModel>()!;
        Assert.NotNull(model.rig!.atlas);
        Assert.Equal(["ParamMouthOpenY"], model.Parameters.Select(p => p.Id));

        var heights = new List<float>();
        // Eight steps of 1/12 s cover about 0.67 s. No parameter is set here, so a change in
        // height must come from the model's own motion.
        for (int i = 0; i < 8; i++)
        {
            EngineLoop.Step(1f / 12f);
            Vector3[] v = model.CurrentMesh!.vertices;
            heights.Add(MathF.Round(v[5].y - v[4].y, 3)); // the mouth, drawn after the head
        }
        // The widest opening must be more than twice the narrowest. A mouth that stands still
        // fails, even at height 0, since 0 > 0 is false.
        Assert.True(heights.Max() > 2 * heights.Min(), string.Join(", ", heights));
    }

    [Fact]
    public void A_template_parameter_the_rig_lacks_and_a_part_on_three_parameters_are_refused()
    {
        const string rig = """{ "parameters": [ { "id": "A" }, { "id": "B" }, { "id": "C" } ], "parts": [] }""";
        // The first case has a valid rig and a template that names the undeclared parameter Z. The
        // other two have a harmless template, so their error must come from the rig: a part with
        // three parameters, and a default of 5 in a range of 0 to 1.
        var cases = new (string Rig, string Template, string Message)[]
        {
            (rig, """{ "objects": [ { "id": 1, "name": "F", "components": [ { "$type": "RigModel", "rig": { "$asset": "assets/r.rig" } } ] }, { "id": 2, "name": "P", "parent": 1, "components": [ { "$type": "RigParameter", "Id": "Z" } ] } ] }""", "'Z' of object 2 is not a parameter of the rig 'assets/r.rig'"),
            ("""{ "parameters": [ { "id": "A" }, { "id": "B" }, { "id": "C" } ], "parts": [ { "name": "p", "keyforms": [ { "parameter": "A" }, { "parameter": "B" }, { "parameter": "C" } ] } ] }""",
                """{ "objects": [ { "id": 1, "name": "F" } ] }""", "two at most"),
            ("""{ "parameters": [ { "id": "A", "min": 0, "max": 1, "defaultValue": 5 } ] }""", """{ "objects": [ { "id": 1, "name": "F" } ] }""", "outside 0..1"),
        };
        foreach (var (rigJson, template, message) in cases)
        {
            // Each round overwrites the same three files, so no case sees the input of the one
            // before.
            _game.Write("build.json", """{ "bundles": [ { "name": "b", "assets": [ "r.rig.json", "t.prefab.json" ] } ] }""");
            _game.Write("r.rig.json", rigJson);
            _game.Write("t.prefab.json", template);
            var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).Build());
            Assert.Contains(message, ex.Message);
        }
    }
}
