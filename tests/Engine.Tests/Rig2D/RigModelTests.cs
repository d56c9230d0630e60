/*
 * Exercises RigModel from its parameters to the drawn picture. Face builds an active model with
 * two parameters; tests then blend values into them, call Step to advance a frame, and read the
 * parameters, the generated mesh or rendered pixels. Order matters because a step builds the mesh
 * from the blended values and then restarts the parameters at their defaults. A value must
 * therefore be set before the step that should use it, and read before the step that discards it.
 */
using System.Reflection;
using Engine.Tests.Core;
using Rig2D;
using TestSupport;

namespace Engine.Tests.Rig2D;

/// <summary>Rig models: parameters, blends and their frame, the mesh of parts, the automatic mouth and the lip-sync lookup.</summary>
public sealed class RigModelTests : EngineTest
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>A face: parameters "ParamMouthOpenY" (0..1, mouth marker) and "ParamAngleX" (−30..30, default 10), two parts.</summary>
    private static RigModel Face(RigAsset? rig = null)
    {
        var root = new GameObject("face");
        root.SetActive(false); // the model collects its parameters at its wake, once the children exist
        var model = root.AddComponent<RigModel>();
        model.rig = rig;
        AddParameter(root, "ParamMouthOpenY", 0f, 1f, 0f, mouth: true);
        AddParameter(root, "ParamAngleX", -30f, 30f, 10f, mouth: false);
        root.SetActive(true);
        return model;
    }

    /// <summary>
    /// Hangs one parameter on a child object of its own, since the model finds parameters through
    /// its children; the marker component is what makes one a mouth parameter.
    /// </summary>
    private static void AddParameter(GameObject root, string id, float min, float max, float value, bool mouth)
    {
        var go = new GameObject(id);
        go.transform.SetParent(root.transform, false);
        var p = go.AddComponent<RigParameter>();
        (p.Id, p.MinimumValue, p.MaximumValue, p.DefaultValue) = (id, min, max, value);
        if (mouth) go.AddComponent<RigMouthOpeningParameter>();
    }

    [Fact]
    public void Parameters_come_from_the_children_in_hierarchy_order()
    {
        RigModel model = Face();
        Assert.Equal(["ParamMouthOpenY", "ParamAngleX"], model.Parameters.Select(p => p.Id));
        Assert.Equal(10f, model.model.GetParameter("ParamAngleX"));
        // An unknown id reads as NaN, which cannot be confused with a real value such as 0.
        Assert.True(float.IsNaN(model.model.GetParameter("Nothing")));
    }

    [Fact]
    public void Blends_apply_in_call_order_clamp_each_step_and_restart_every_frame()
    {
        RigModel model = Face();
        // The default of 10 is the starting point: (10 + 2) × 2 is 24, while 10 × 2 + 2 is 22. In
        // the clamped case 10 + 100 stops at 30 and then drops to -10; clamping only at the end
        // would give 70, cut to 30.
        var cases = new (string What, (RigParameterBlendMode Mode, float Value)[] Blends, float Expected)[]
        {
            ("none", [], 10f),
            ("override", [(RigParameterBlendMode.Override, 5f)], 5f),
            ("add then multiply", [(RigParameterBlendMode.Additive, 2f), (RigParameterBlendMode.Multiply, 2f)], 24f),
            ("multiply then add", [(RigParameterBlendMode.Multiply, 2f), (RigParameterBlendMode.Additive, 2f)], 22f),
            ("clamped at each step", [(RigParameterBlendMode.Additive, 100f), (RigParameterBlendMode.Additive, -40f)], -10f),
            ("not a number ignored", [(RigParameterBlendMode.Override, float.NaN)], 10f),
        };
        RigParameter angle = model.Parameters[1];
        foreach (var (what, blends, expected) in cases)
        {
            foreach (var (mode, value) in blends) angle.BlendToValue(mode, value);
            Assert.True(expected == angle.Value, $"{what}: {angle.Value}");
            // Without this step the blends of one case would carry over into the next.
            Step();
            Assert.Equal(10f, angle.Value); // the next frame starts from the default
        }
        // The inner model object clamps as well, so 3 becomes the maximum of 1, and an unknown id
        // is reported by a false result.
        model.model.setParamFloat("ParamMouthOpenY", 3f);
        Assert.Equal(1f, model.model.GetParameter("ParamMouthOpenY"));
        Assert.False(model.model.SetParameter("Nothing", 1f, RigParameterBlendMode.Override));
    }

    [Fact]
    public void The_automatic_mouth_input_moves_the_mouth_parameters_through_the_mouth_target()
    {
        RigModel model = Face();
        model.gameObject.AddComponent<RigMouthTarget>();
        var auto = model.gameObject.AddComponent<RigAutoMouthInput>();
        auto.Timescale = 2f;
        var seen = new List<float>();
        // The probe sits on the mouth parameter's own object because it looks the parameter up
        // with GetComponent. Reading the value after Step would be too late, as the model has
        // restarted it by then.
        var probe = model.Parameters[0].gameObject.AddComponent<ValueProbe>();
        probe.Seen = seen;
        for (int i = 0; i < 5; i++) Step(1, 0.125f);
        // t runs 0.125, 0.25, ...: sin(2π·t·2) is 1, 0, −1, 0, 1
        Assert.Equal([1f, 0.5f, 0f, 0.5f, 1f], seen.Select(v => MathF.Round(v, 4)));
        // The opening is (sine + 1) / 2, which maps -1..1 onto 0..1 and leaves the mouth half open
        // at time 0.
        Assert.Equal(0.5f, auto.OpeningAt(0f));
    }

    /// <summary>Reads its parameter after the mouth has blended and before the model restarts it.</summary>
    [DefaultExecutionOrder(RigModel.ExecutionOrder - 1)]
    public sealed class ValueProbe : MonoBehaviour
    {
        /// <summary>
        /// Replaced by the test's own list before the first step, so the samples can be read
        /// without going back to the component.
        /// </summary>
        public List<float> Seen = new();
        private void LateUpdate() => Seen.Add(GetComponent<RigParameter>().Value);
    }

    [Fact]
    public void Parts_become_one_blended_mesh_in_sort_order_keyed_on_the_parameters()
    {
        var rig = DataAsset.CreateInstance<RigAsset>();
        // The mouth is added first but sorts second, so the vertex order checked below can only
        // come from sortOrder. Its keyforms follow two parameters at once: one changes the scale,
        // the other the offset.
        rig.parts.Add(new RigPartInfo
        {
            name = "mouth", sortOrder = 2, size = new Vector2(1f, 0.2f),
            keyforms = [new() { parameter = "ParamMouthOpenY", value = 0f }, new() { parameter = "ParamMouthOpenY", value = 1f, scale = new Vector2(1f, 3f) },
                new() { parameter = "ParamAngleX", value = -30f, offset = new Vector2(-1f, 0f) }, new() { parameter = "ParamAngleX", value = 30f, offset = new Vector2(1f, 0f) }],
        });
        rig.parts.Add(new RigPartInfo { name = "head", sortOrder = 1, size = new Vector2(2f, 2f), opacity = 0.5f });
        RigModel model = Face(rig);

        model.model.setParamFloat("ParamMouthOpenY", 0.5f);
        // The mesh is built here with the mouth at 0.5, half way between the two scale keys.
        Step();

        Mesh mesh = model.CurrentMesh!;
        Vector3[] v = mesh.vertices;
        // Two parts of four vertices: 0 to 3 are the head and 4 to 7 the mouth.
        Assert.Equal(8, v.Length);
        Assert.Equal(new Vector3(-1f, -1f, 0f), v[0]); // the head first: lower sort order
        // Offset -1 at -30 and 1 at 30 interpolate to 1/3 at 10, so the mouth's left edge moves
        // from -0.5 to about -0.167.
        float shift = 10f / 30f; // ParamAngleX at its default of 10
        Assert.Equal(-0.5f + shift, v[4].x, 5);
        Assert.Equal(-0.2f, v[4].y, 5); // half height 0.1 × scale 2 (half way to 3)
        Assert.True(v[4].z < v[0].z); // nearer the camera
        Assert.Equal(0.5f, mesh.colors[0].a);
        Assert.True(model.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.name == "Unlit/Transparent");
    }

    [Fact]
    public void The_cpu_rasteriser_draws_the_rig_from_its_atlas()
    {
        var atlas = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        atlas.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]);
        var rig = DataAsset.CreateInstance<RigAsset>();
        rig.atlas = atlas;
        // Each part takes one texel of the atlas and covers half the view: left spans x -1 to 0,
        // right 0 to 1. On the 4 pixel target that makes columns 0 and 1 red, 2 and 3 blue.
        rig.parts.Add(new RigPartInfo { name = "left", uvRect = new Rect(0f, 0f, 0.5f, 1f), size = new Vector2(1f, 2f), offset = new Vector2(-0.5f, 0f) });
        rig.parts.Add(new RigPartInfo { name = "right", uvRect = new Rect(0.5f, 0f, 0.5f, 1f), size = new Vector2(1f, 2f), offset = new Vector2(0.5f, 0f) });
        Face(rig);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -5f);
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = new RenderTexture(4, 4, 16);
        // The rig's mesh has to be built by a step before the camera can draw it.
        Step();

        camera.Render();

        RenderTexture rt = camera.targetTexture!;
        Assert.Equal(new Color32(255, 0, 0, 255), rt.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), rt.GetPixel(3, 2));
    }

    [Fact]
    public void Lip_sync_finds_the_model_field_and_its_parameter_method_by_reflection()
    {
        RigModel component = Face();
        // The strings here are a contract: renaming the assembly, either type, the field or the
        // method would still compile but break callers that look them up by name.
        Assembly runtime = Assembly.Load("Rig2D");
        Type? modelType = runtime.GetType("Rig2D.RigModelObject");
        MethodInfo? method = modelType?.GetMethod("setParamFloat", [typeof(string), typeof(float)]);
        FieldInfo? field = Type.GetType("Rig2D.RigModel, Rig2D")?.GetField("model", BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(method);
        Assert.NotNull(field);

        // -20 lies within -30..30, so clamping does not alter it, and it differs from the default
        // of 10, so the call must have arrived.
        method!.Invoke(field!.GetValue(component), ["ParamAngleX", -20f]);
        Assert.Equal(-20f, component.model.GetParameter("ParamAngleX"));
    }

    [Fact]
    public void The_runtime_keeps_no_process_wide_state()
    {
        // The list of reset actions is empty, so the scan gets no help in clearing static state of
        // this assembly.
        StaticStateScan.AssertAllReset(typeof(RigModel).Assembly, Array.Empty<(Type, Action)>());
    }
}
