/*
 * Tests dressing a role: building an outfit, replacing meshes and textures, switching quality,
 * shading and physics, and the helpers for merging materials, rebinding bones and saving text. The
 * constructor registers a skeleton, parts and textures, fills the two lookup tables and sets the
 * current role. A test then usually calls InitializeRole, which has to come before any
 * replacement, and reads the result from the root's renderer and the system's current maps. Part
 * materials belong to the registered assets, so a texture swap outlives the mesh that was worn at
 * the time.
 */
using Engine;
using Engine.Animation;
using Framework.Tests.Core;
using Tovrell;
using static Framework.Tests.Dressup.DressupFixture;

namespace Framework.Tests.Dressup;

public sealed class DressupSystemTests : CoreTest
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Skin = new(250, 200, 160, 255);
    /// <summary>
    /// xUnit constructs the class anew for each test, so the worn parts, texture map and switches
    /// start fresh without the shared singleton.
    /// </summary>
    private readonly DressupSystem _dress = new();
    private readonly Role _role;

    public DressupSystemTests()
    {
        // The skeleton has to be registered before the role below is created from its path.
        RegisterSkeleton();
        Texture2D red = RegisterTexture("assets/tex/red", "red", 128, Red);
        RegisterTexture("assets/tex/red64", "red64", 64, Red);
        RegisterTexture("assets/tex/blue", "blue", 128, Blue);
        RegisterTexture("assets/tex/blue64", "blue64", 64, Blue);
        RegisterTexture("assets/tex/same", "same", 128, Blue);
        Texture2D skin = RegisterTexture("assets/tex/skin", "skin", 32, Skin);
        Texture2D legs = RegisterTexture("assets/tex/legs", "legs", 32, Skin);
        RegisterPart("assets/parts/head01", "head01", ["Head"], skin);
        RegisterPart("assets/parts/body01", "body01", ["Spine", "Tail"], red); // the skeleton has no "Tail"
        RegisterPart("assets/parts/body02", "body02", ["Spine"], Texture("body02", 32, Blue));
        RegisterPart("assets/parts/legs01", "legs01", ["Legs"], legs);
        _dress.MeshInfo = Rows(
            ["head", "head01", "assets/parts/head01"], ["body", "body01", "assets/parts/body01"],
            ["body", "body02", "assets/parts/body02"], ["legs", "legs01", "assets/parts/legs01"]);
        // A row holds name, path, part, type, twin and mesh. The "red" and "blue" pairs name each
        // other as twins at 128 and 64 pixels. "same" points to "blue", which doesn't point back.
        // "skin" has no twin, and "legs" has no row at all, which gives two ways of lacking a
        // twin.
        _dress.TexInfo = Rows(
            ["red", "assets/tex/red", "body", "diffuse", "red64", "body01"], ["red64", "assets/tex/red64", "body", "diffuse", "red", "body01"],
            ["blue", "assets/tex/blue", "body", "diffuse", "blue64", "body01"], ["blue64", "assets/tex/blue64", "body", "diffuse", "blue", "body01"],
            ["same", "assets/tex/same", "body", "diffuse", "blue", "body01"],
            ["skin", "assets/tex/skin", "head", "diffuse", null!, "head01"]);
        _role = new Role(Skeleton);
        _dress.CurrentRole = _role;
        _dress.SetCurrentRole(_role.Hips!);
    }

    /// <summary>
    /// Builds new lists on each read, so one build cannot disturb the next. The order of the rows
    /// becomes the order of sub-meshes and materials.
    /// </summary>
    private static List<List<string>> Outfit => Rows(["body", "body01"], ["head", "head01"], ["legs", "legs01"]);

    private SkinnedMeshRenderer Renderer => _role.Hips!.GetComponent<SkinnedMeshRenderer>()!;

    [Fact]
    public void An_uncombined_build_merges_the_parts_into_the_roots_renderer_bound_to_same_named_bones()
    {
        _dress.InitializeRole(_role, Outfit, false);

        SkinnedMeshRenderer smr = Renderer;
        // Three parts of three vertices each.
        Assert.Equal(9, smr.sharedMesh!.vertexCount);
        Assert.Equal(3, smr.sharedMesh.subMeshCount);
        Assert.Equal(new[] { "body01 material", "head01 material", "legs01 material" }, smr.sharedMaterials.Select(m => m!.name));
        Assert.Equal(new[] { "Spine", "Head", "Legs" }, smr.bones.Select(b => b!.name)); // "Tail" is left out
        Assert.All(smr.bones, b => Assert.True(b!.IsChildOf(_role.Hips!.transform)));
        Assert.False(smr.receiveShadows);
        // The names come from what the materials show: "legs" appears although no texture row
        // mentions it.
        Assert.Equal(new Dictionary<string, string?> { ["body01"] = "red", ["head01"] = "skin", ["legs01"] = "legs" }, _dress.CurrentTexes);
        // After a build both names refer to one dictionary, so a swap recorded in the current map
        // also changes the role's defaults until a new map is installed.
        Assert.Same(_role.DefaultTex, _dress.CurrentTexes);
        Assert.True(_dress.IsUsedHigherTex); // the first worn mesh shows the larger of its twins
    }

    [Fact]
    public void A_combined_build_draws_one_sub_mesh_with_one_material_over_three_atlases_and_remapped_uvs()
    {
        _dress.InitializeRole(_role, Outfit, true);

        SkinnedMeshRenderer smr = Renderer;
        Assert.Equal(1, smr.sharedMesh!.subMeshCount);
        Assert.Single(smr.sharedMaterials);
        Material merged = smr.sharedMaterial!;
        var atlas = (Texture2D)merged.mainTexture!;
        Assert.NotNull(merged.GetTexture("_BumpTex"));
        Assert.NotNull(merged.GetTexture("_SpecularTex"));
        // Every part's vertices sample their own texture's colour in the atlas.
        Vector2[] uv = smr.sharedMesh.uv;
        Color32[] expected = [Red, Red, Red, Skin, Skin, Skin, Skin, Skin, Skin];
        for (int k = 0; k < 9; k++)
        {
            // Halfway from the vertex to its triangle's centre lies inside the part's rectangle.
            int t = k / 3 * 3;
            // Integer division finds the triangle's first vertex: k = 4 gives 3, so the centre is
            // taken over 3 to 5. The fixture's u values are 0, 0.5 and 1; for the last, halfway to
            // the centre is 0.75. Sampling at u = 1 itself would read the pixel just past the
            // rectangle.
            Vector2 centre = (uv[t] + uv[t + 1] + uv[t + 2]) / 3f, at = (uv[k] + centre) * 0.5f;
            Color32 c = atlas.GetPixel((int)(at.x * atlas.width), (int)(at.y * atlas.height));
            Assert.Equal(expected[k], c);
        }
    }

    [Fact]
    public void ReplaceMesh_with_the_worn_mesh_only_sets_the_view_angle_and_never_with_the_zero_defaults()
    {
        _dress.InitializeRole(_role, Outfit, false);
        Mesh built = Renderer.sharedMesh!;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        _dress.camera = cam;

        // Both view angles are still zero, which counts as not set, so the camera keeps its 60.
        _dress.ReplaceMesh(_role, "body", "body01", false);
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Same(built, Renderer.sharedMesh);

        _dress.fov1 = 40f;
        _dress.fov2 = 20f;
        // Parts in this list use fov2 and the others use fov1, so the body gives 40 and the head
        // 20.
        _dress.whichPartNear = ["head"];
        _dress.ReplaceMesh(_role, "body", "body01", false);
        Assert.Equal(40f, cam.fieldOfView);
        _dress.ReplaceMesh(_role, "head", "head01", false);
        Assert.Equal(20f, cam.fieldOfView);
        Assert.Same(built, Renderer.sharedMesh);

        _dress.fov1 = 35f;
        Assert.Throws<KeyNotFoundException>(() => _dress.ReplaceMesh(_role, "hat", "hat01", false));
        Assert.Equal(35f, cam.fieldOfView); // set before the part was looked up
    }

    [Fact]
    public void ReplaceMesh_rebuilds_with_the_new_part_and_a_new_texture_map()
    {
        _dress.InitializeRole(_role, Outfit, false);
        var defaults = _role.DefaultTex;

        _dress.ReplaceMesh(_role, "body", "body02", false);

        Assert.Equal("body02", _dress.CurrentParts["body"]);
        // The new body takes the old one's place, so the sub-mesh order doesn't change.
        Assert.Equal(new[] { "body02 material", "head01 material", "legs01 material" }, Renderer.sharedMaterials.Select(m => m!.name));
        Assert.NotSame(defaults, _dress.CurrentTexes);
        // The texture has no row in the table; its name is read from the new part's material.
        Assert.Equal("body02", _dress.CurrentTexes["body02"]);
    }

    [Fact]
    public void ReplaceTexture_answers_false_and_changes_nothing_for_unworn_meshes_the_shown_texture_and_unknown_textures()
    {
        _dress.InitializeRole(_role, Outfit, false);
        Material body = Renderer.sharedMaterials[0]!;
        // The three refusals differ: body02 is known but not worn, "red" is already shown, and
        // "green" has no row.
        foreach ((string mesh, string texture) in new[] { ("body02", "blue"), ("body01", "red"), ("body01", "green") })
        {
            Assert.False(_dress.ReplaceTexture(mesh, texture), $"{mesh} {texture}");
            Assert.Equal("red", body.mainTexture!.name);
            Assert.Equal("red", _dress.CurrentTexes["body01"]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_swap_shows_in_the_role_defaults_until_ReplaceMesh_installs_a_new_map(bool combine)
    {
        _dress.InitializeRole(_role, Outfit, combine);

        Assert.True(_dress.ReplaceTexture("body01", "blue"));
        // The swap is visible here because the current map and the defaults are still the same
        // dictionary.
        Assert.Equal("blue", _role.DefaultTex["body01"]);
        // In the combined case the part has no material of its own on the renderer, so the atlas
        // is read instead; its first pixel lies in the body's rectangle.
        if (combine) Assert.Equal(Blue, ((Texture2D)Renderer.sharedMaterial!.mainTexture!).GetPixelData()[0]);
        else Assert.Equal("blue", Renderer.sharedMaterials[0]!.mainTexture!.name);

        _dress.ReplaceMesh(_role, "legs", "legs01", combine); // worn already: no new map
        _dress.ReplaceMesh(_role, "head", "head01", combine);
        // Putting on a different mesh installs a new map. From here on the role's defaults and the
        // current map are separate, and the defaults keep "blue".
        _dress.ReplaceMesh(_role, "body", "body02", combine);
        _dress.ReplaceMesh(_role, "body", "body01", combine);
        Assert.Equal("blue", _dress.CurrentTexes["body01"]); // the part asset's material keeps the swap
        // This swap goes into the new map alone, which is why the defaults still say "blue"
        // afterwards.
        Assert.True(_dress.ReplaceTexture("body01", "red"));
        Assert.Equal("blue", _role.DefaultTex["body01"]);
    }

    [Fact]
    public void The_quality_switch_acts_once_per_change_and_reads_the_requested_state()
    {
        _dress.InitializeRole(_role, Outfit, false);
        Assert.True(_dress.IsUsedHigherTex);
        using ConsoleCapture capture = Debug.Capture();
        {
            // "red" is 128 wide and its twin "red64" is 64, so a request for low quality takes the
            // twin.
            _dress.UseHighQualityTexture(false);
            Assert.Equal("red64", _dress.CurrentTexes["body01"]);
            Assert.False(_dress.IsUsedHigherTex);
            _dress.ReplaceTexture("body01", "red"); // a swap behind the switch's back
            // The switch compares the request with its own flag and not with the textures shown.
            // The direct swap left that flag at low, so "red" stays.
            _dress.UseHighQualityTexture(false);    // same request: nothing happens
            Assert.Equal("red", _dress.CurrentTexes["body01"]);
        }
        // Parts without a twin are logged and skipped, whether their row has a null twin (head01)
        // or they have no row (legs01).
        Assert.Contains(capture.Entries, e => e.Message == "head01 twin_name is null");
        Assert.Contains(capture.Entries, e => e.Message == "legs01 twin_name is null");
    }

    [Fact]
    public void Twins_of_equal_size_pick_the_twin_for_high_quality_and_keep_the_texture_for_low()
    {
        _dress.InitializeRole(_role, Outfit, false);
        _dress.ReplaceTexture("body01", "same"); // "same" and its twin "blue" are both 128 wide
        // On a tie, low quality keeps the shown texture and high quality takes the twin, so going
        // down and up again ends on "blue" and not on "same".
        _dress.UseHighQualityTexture(false);
        Assert.Equal("same", _dress.CurrentTexes["body01"]);
        _dress.UseHighQualityTexture(true);
        Assert.Equal("blue", _dress.CurrentTexes["body01"]);
        Assert.True(_dress.IsUsedHigherTex);
    }

    [Theory]
    [InlineData("specular on", true, false, "_SPE_ON")]
    [InlineData("normal specular on", false, true, "_NORSPE_ON")]
    [InlineData("specular then normal specular", true, true, "_NORSPE_ON")]
    [InlineData("both off", false, false, "")]
    public void Quality_keywords_leave_one_of_the_two_enabled_and_IsUseNormal_follows_the_specular_switch(string _, bool specular, bool normalSpecular, string enabled)
    {
        // Switching on first means the rows that pass false test a real switch-off, not a keyword
        // that was never enabled.
        _dress.UseSpecular(true);
        _dress.UseSpecular(specular);
        // The order matters: with both true, the later call enables _NORSPE_ON and turns _SPE_ON
        // off.
        _dress.UseNormalSpec(normalSpecular);

        // The flag records the specular request, not the keyword. With both true it stays true
        // although _SPE_ON is off.
        Assert.Equal(specular, _dress.IsUseNormal);
        Assert.Equal(normalSpecular, _dress.IsUseNormalSpecular);
        Assert.Equal(enabled == "_SPE_ON", Shader.IsKeywordEnabled("_SPE_ON"));
        Assert.Equal(enabled == "_NORSPE_ON", Shader.IsKeywordEnabled("_NORSPE_ON"));
        _dress.UseAlphaBlend(true);
        Assert.True(Shader.IsKeywordEnabled("_ALPHABLEND_ON"));
        _dress.UseAlphaBlend(false);
        Assert.False(Shader.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Fact]
    public void Spring_bones_are_added_on_named_bones_only_and_follow_the_physics_switch()
    {
        _dress.InitializeRole(_role, Outfit, false);
        // An empty, null or unknown bone name is ignored without an exception, and nothing is
        // added.
        _dress.AddPhysicOnBone("");
        _dress.AddPhysicOnBone(null);
        _dress.AddPhysicOnBone("Nowhere");
        Assert.Empty(_role.Hips!.GetComponentsInChildren<SpringBone>());

        _dress.AddPhysicOnBone("Head");
        Transform head = _role.Hips.transform.Find("Spine/Head")!;
        // The spring bone simulates from the bone it sits on, and a collider is added beside it.
        Assert.Same(head, head.GetComponent<SpringBone>()!.root);
        Assert.NotNull(head.GetComponent<SpringBoneCollider>());

        // Switching on first makes the following false a change of state.
        _dress.UsePhysics(true);
        _dress.UsePhysics(false);
        Assert.False(head.GetComponent<SpringBone>()!.enabled);
        Assert.False(_dress.IsUsePhysics);
    }

    [Fact]
    public void SetAnimation_fails_naming_mesh_and_controller_while_the_table_is_empty()
    {
        _dress.InitializeRole(_role, Outfit, false);
        // Recording a controller that the table doesn't have passes quietly; the failure comes
        // when the animation is set, with both names in the message.
        _dress.SetAnimCtrlData("head01", "nod");
        var e = Assert.Throws<KeyNotFoundException>(() => _dress.SetAnimation("head", "head01", "nod"));
        Assert.Contains("head01", e.Message);
        Assert.Contains("nod", e.Message);
    }

    [Fact]
    public void MergeMaterials_clamps_uvs_outside_the_unit_square_to_their_rectangle()
    {
        var a = new Material(Unlit) { mainTexture = Texture("a", 64, Red) };
        var b = new Material(Unlit) { mainTexture = Texture("b", 32, Blue) };
        var ra = new GameObject("a").AddComponent<SkinnedMeshRenderer>();
        // These UVs clamp to (1, 1), (0, 0.5) and (0.5, 0) before they are mapped into the
        // rectangle. Unclamped, 1.5 would sample a neighbour's area.
        ra.sharedMesh = Triangles("a", 0, uv: [new Vector2(1.5f, 1.5f), new Vector2(-1f, 0.5f), new Vector2(0.5f, 0f)]);
        var rb = new GameObject("b").AddComponent<SkinnedMeshRenderer>();
        rb.sharedMesh = Triangles("b", 0, uv: [new Vector2(1f, 1f), Vector2.zero, new Vector2(2f, 0f)]);

        // The UVs come back as one array in renderer order: 0 to 2 belong to the first mesh and 3
        // to 5 to the second.
        Material merged = _dress.MergeMaterials([a, b], [ra, rb], out Vector2[] uv);

        var atlas = (Texture2D)merged.mainTexture!;
        Assert.Equal(6, uv.Length);
        // A UV of 1 maps to the edge just past the rectangle's last pixel, so one pixel is taken
        // off on both axes. For uv[1] at u = 0 no step back is needed.
        Assert.Equal(Red, (Color32)atlas.GetPixel((int)(uv[0].x * atlas.width) - 1, (int)(uv[0].y * atlas.height) - 1));
        Assert.Equal(Red, (Color32)atlas.GetPixel((int)(uv[1].x * atlas.width), (int)(uv[1].y * atlas.height)));
        Assert.Equal(uv[3].x, uv[5].x); // u = 2 lands where u = 1 does
        Assert.Equal(Blue, (Color32)atlas.GetPixel((int)(uv[5].x * atlas.width) - 1, (int)(uv[5].y * atlas.height)));
        // The first texture is 64 wide, so its right edge may not pass pixel 64; the small excess
        // allows for float rounding.
        Assert.True(uv[0].x * atlas.width <= 64.001f);
    }

    [Fact]
    public void Short_rows_fail_with_an_argument_error_naming_the_row()
    {
        // Row numbers in the message count from one. A mesh row needs three fields and the second
        // has two; the texture row below needs six and has five.
        _dress.MeshInfo = Rows(["head", "head01", "assets/parts/head01"], ["body", "body01"]);
        var e = Assert.Throws<ArgumentException>(() => _dress.SetMeshData("body", "body01"));
        Assert.Contains("Mesh row 2", e.Message);
        _dress.TexInfo = Rows(["red", "assets/tex/red", "body", "diffuse", "red64"]);
        e = Assert.Throws<ArgumentException>(() => _dress.SetTexData("body01", "red"));
        Assert.Contains("Texture row 1", e.Message);
    }

    [Fact]
    public void A_pair_without_a_row_caches_an_empty_element_once()
    {
        // A pair missing from the table is no error. An element without a renderer is stored for
        // it, and asking again returns that same object, so readers have to expect a null Smr or
        // Tex2d.
        _dress.SetMeshData("hat", "hat01");
        MeshElement empty = _dress.MeshElementData["hat"]["hat01"];
        Assert.Null(empty.Smr);
        _dress.SetMeshData("hat", "hat01");
        Assert.Same(empty, _dress.MeshElementData["hat"]["hat01"]);
        _dress.SetTexData("body01", "green");
        Assert.Null(_dress.TexElementData["body01"]["green"].Tex2d);
    }

    [Fact]
    public void A_doubled_part_fails_before_the_worn_outfit_is_replaced()
    {
        _dress.InitializeRole(_role, Outfit, false);
        // Keeping the reference shows that the failed build left the same dictionary in place, not
        // an equal copy.
        var worn = _dress.CurrentParts;
        Assert.Throws<ArgumentException>(() => _dress.InitializeRole(_role, Rows(["body", "body02"], ["body", "body01"]), false));
        Assert.Same(worn, _dress.CurrentParts);
    }

    [Fact]
    public void Rebinding_takes_weapon_bones_for_weaponTrans_and_root_bones_otherwise()
    {
        // The target bones are looked up below the object tagged "Player", so the tag is needed
        // for the rebinding to find them.
        var player = new GameObject("player") { tag = "Player" };
        var weapon = Child(player, "weapon_point");
        var root = Child(player, "Root");
        // "Blade" exists below both parents, so the kind argument alone decides which one is
        // bound. "Arm" exists only below Root.
        Child(weapon, "Blade"); Child(root, "Blade"); Child(root, "Arm");
        var src = new GameObject("src").AddComponent<SkinnedMeshRenderer>();
        var template = new GameObject("t");
        // The source bones belong to an unrelated object; they are matched to the player's bones
        // by name.
        src.bones = [Child(template, "Blade").transform];
        src.rootBone = src.bones[0];
        src.sharedMesh = Triangles("m", 1);
        var dst = new GameObject("dst").AddComponent<SkinnedMeshRenderer>();

        DressupSystem.ReplaceSkinnedMeshNonOptimized(src, dst, "weaponTrans");
        Assert.Same(weapon.transform.Find("Blade"), dst.bones[0]);
        DressupSystem.ReplaceSkinnedMeshNonOptimized(src, dst, "allTrans");
        Assert.Same(root.transform.Find("Blade"), dst.bones[0]);
        Assert.Same(src.sharedMesh, dst.sharedMesh);

        src.bones = [Child(template, "Arm").transform];
        // Weapon bones are searched only below weapon_point. A bone missing there fails and does
        // not fall back to the one below Root.
        Assert.Throws<KeyNotFoundException>(() => DressupSystem.ReplaceSkinnedMeshNonOptimized(src, dst, "weaponTrans"));
    }

    [Fact]
    public void SaveToText_writes_under_the_data_folder_and_refuses_paths_that_leave_it()
    {
        DressupSystem.SaveToText("notes/outfit.txt", "héllo");
        byte[] written = File.ReadAllBytes(Path.Combine(D, "notes/outfit.txt"));
        Assert.Equal("héllo"u8.ToArray(), written); // UTF-8 without a byte-order mark
        // A second save replaces the whole content instead of appending to it.
        DressupSystem.SaveToText("notes/outfit.txt", "again");
        Assert.Equal("again", File.ReadAllText(Path.Combine(D, "notes/outfit.txt")));

        // A fresh GUID in the name rules out a leftover file, so the final check can only see what
        // this test wrote.
        string outside = Path.Combine(Path.GetTempPath(), "dress-" + Guid.NewGuid().ToString("N") + ".txt");
        // The refused paths are an absolute one, one that starts by climbing out, one that enters
        // a folder first but resolves to ../escape.txt, and an empty one.
        foreach (string bad in new[] { outside, "../escape.txt", "notes/../../escape.txt", "" })
            Assert.Throws<ArgumentException>(() => DressupSystem.SaveToText(bad, "x"));
        Assert.False(File.Exists(outside));
    }
}
