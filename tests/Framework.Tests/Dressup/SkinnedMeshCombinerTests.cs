/*
 * Builds a small avatar of posed bones and checks SkinnedMeshCombiner.Combine and the ModelUtil
 * hierarchy calls against it. The constructor sets up the bones, Parts and Part make source meshes
 * skinned to bone paths, and a test passes them to Combine with a mode, then reads the result
 * through the SkinnedMeshManifest it hands out. Shape is compared as skinned vertices, so bones,
 * weights and bind poses are checked by their joint effect. The reuse test calls Combine
 * repeatedly on one target and runs Step before it looks for destroyed objects.
 */
using Engine;
using Framework.Tests.Core;
using Tovrell;
using static Framework.Tests.Dressup.DressupFixture;

namespace Framework.Tests.Dressup;

public sealed class SkinnedMeshCombinerTests : CoreTest
{
    private readonly GameObject _target;
    /// <summary>
    /// Parts share these two instances, which is what lets sub-meshes from different parts merge
    /// under one material.
    /// </summary>
    private readonly Material _skin = new(Unlit) { name = "skin" }, _cloth = new(Unlit) { name = "cloth" };

    public SkinnedMeshCombinerTests()
    {
        // Root → Hips → Spine → Head, and Hips → Leg, each bone moved and turned so skinning shows.
        _target = new GameObject("Avatar");
        GameObject hips = Child(_target, "Hips"), spine = Child(hips, "Spine"), head = Child(spine, "Head"), leg = Child(hips, "Leg");
        hips.transform.localPosition = new Vector3(0f, 1f, 0f);
        spine.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        spine.transform.localRotation = Quaternion.Euler(0f, 0f, 30f);
        head.transform.localPosition = new Vector3(0.1f, 0.4f, 0f);
        leg.transform.localPosition = new Vector3(0.2f, -0.5f, 0f);
        leg.transform.localRotation = Quaternion.Euler(20f, 0f, 0f);
        // The bones keep their local offsets when the root moves, so Hips ends at world (3, 1, 1).
        // A mix-up of local and world space would therefore show in the skinned positions.
        _target.transform.position = new Vector3(3f, 0f, 1f);
    }

    /// <summary>A part of <paramref name="subMeshes"/> triangles skinned to the given bone paths with their own bind poses.</summary>
    private static SkinnedMeshData Part(string name, string[] bones, Material[] materials, float bindShift = 0f, SkinnedMeshData.MeshAttributes attributes = default)
    {
        // The material count decides the sub-mesh count, so the two stay in step: sub-mesh i is
        // drawn with materials[i].
        int subMeshes = materials.Length;
        Mesh mesh = Triangles(name, bones.Length, subMeshes);
        BoneWeight[] w = mesh.boneWeights;
        // Vertex k follows bone k % n at 0.7 and the next bone, wrapping round, at 0.3. With two
        // bones, vertex 0 uses bones 0 and 1 and vertex 1 uses 1 and 0; with one bone both indices
        // are 0 and the weights still add up to 1.
        for (int k = 0; k < w.Length; k++)
            w[k] = new BoneWeight { boneIndex0 = k % bones.Length, boneIndex1 = (k + 1) % bones.Length, weight0 = 0.7f, weight1 = 0.3f };
        mesh.boneWeights = w;
        var poses = new Matrix4x4[bones.Length];
        // Pose b shifts by (-bindShift, -0.5 * b, 0). Two parts that name the same bone path get
        // different poses for it when their bindShift differs or the path stands at another index.
        for (int b = 0; b < poses.Length; b++) poses[b] = Matrix4x4.Translate(new Vector3(-bindShift, -b * 0.5f, 0f));
        mesh.bindposes = poses;
        // Normals are made only when the flag is set, so the mesh really holds the stream that
        // data.attributes announces.
        if ((attributes & SkinnedMeshData.MeshAttributes.Normal) != 0) mesh.RecalculateNormals();
        var data = DataAsset.CreateInstance<SkinnedMeshData>();
        data.name = name;
        data.mesh = mesh;
        data.bonePaths = bones;
        data.materials = materials;
        data.attributes = attributes;
        return data;
    }

    /// <summary>
    /// Builds new assets on each call, so a test may change a part's mesh without touching another
    /// set. Together the parts hold 4 triangles and 12 vertices: body has 0-5, head 6-8 and legs
    /// 9-11 once they are joined in this order.
    /// </summary>
    private SkinnedMeshData[] Parts() =>
    [
        Part("body", ["Hips", "Hips/Spine"], [_cloth, _skin]),
        Part("head", ["Hips/Spine/Head", "Hips/Spine"], [_skin], bindShift: 0.25f), // "Hips/Spine" again, another bind pose
        Part("legs", ["Hips/Leg"], [_cloth]),
    ];

    /// <summary>Where each part's own renderer, bound to the same bones, puts its vertices.</summary>
    private List<Vector3> SkinnedLikeParts(SkinnedMeshData[] parts, bool perSubMesh)
    {
        var all = new List<Vector3>();
        foreach (SkinnedMeshData part in parts)
        {
            // The reference object is not parented to the target, so it is not among the renderers
            // that GetComponentsInChildren finds there.
            var smr = new GameObject("ref " + part.name).AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = part.mesh;
            // Keeps the order of bonePaths, because the mesh's bone indices and bind poses refer
            // to bones by position in that list.
            smr.bones = part.bonePaths.Select(p => _target.transform.Find(p)).ToArray();
            smr.UpdateSkinning();
            // With perSubMesh the part's whole vertex list is added once per sub-mesh. Body then
            // counts its 6 vertices twice, which gives 18 in total instead of 12.
            for (int s = 0; s < (perSubMesh ? part.mesh!.subMeshCount : 1); s++) all.AddRange(smr.skinnedVertices.ToArray());
        }
        return all;
    }

    /// <summary>
    /// The flag says whether the mode is expected to repeat a part's vertices for each of its
    /// sub-meshes. Only SingleRendererEngineImpl does so here, with 18 vertices against 12 in the
    /// other two modes.
    /// </summary>
    [Theory]
    [InlineData(SkinnedMeshCombineMode.SingleRenderer, false)]
    [InlineData(SkinnedMeshCombineMode.SingleRendererEngineImpl, true)]
    [InlineData(SkinnedMeshCombineMode.MultipleRenderers, false)]
    public void Every_mode_skins_the_vertices_where_the_parts_own_renderers_do(SkinnedMeshCombineMode mode, bool perSubMesh)
    {
        SkinnedMeshData[] parts = Parts();
        // The same bone path with a second bind pose only agrees when both poses match: give "head" the first's.
        parts[1].mesh!.bindposes = [Matrix4x4.Translate(new Vector3(0f, 0f, 0f)), Matrix4x4.Translate(new Vector3(0f, -0.5f, 0f))];
        List<Vector3> expected = SkinnedLikeParts(parts, perSubMesh);

        Assert.True(SkinnedMeshCombiner.Combine(_target, parts, mode, out SkinnedMeshManifest? manifest));

        var actual = new List<Vector3>();
        foreach (SkinnedMeshRenderer r in manifest!.MeshRenderers!)
        {
            Assert.True(r.UpdateSkinning());
            actual.AddRange(r.skinnedVertices.ToArray());
        }
        // Checked before the loop, which indexes both lists with the same i.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True((expected[i] - actual[i]).magnitude < 1e-5f, $"{mode} vertex {i}: {expected[i]} vs {actual[i]}");
        Assert.Equal(expected.Count, manifest.VertexCount);
    }

    [Fact]
    public void The_single_renderer_merges_one_sub_mesh_per_material_in_part_order_and_the_first_bind_pose_wins()
    {
        SkinnedMeshData[] parts = Parts();
        Assert.True(SkinnedMeshCombiner.Combine(_target, parts, SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? manifest));

        SkinnedMeshRenderer smr = manifest!.MeshRenderer!;
        Mesh mesh = smr.sharedMesh!;
        Assert.Equal("CombinedMesh", smr.gameObject.name);
        Assert.Same(_target.transform, smr.transform.parent);
        Assert.Same(_target.transform, smr.rootBone);
        // One entry per distinct material, in order of first use: body brings cloth and then skin,
        // and head and legs add nothing new.
        Assert.Equal(new[] { _cloth, _skin }, smr.sharedMaterials);
        Assert.Equal(2, mesh.subMeshCount);
        // cloth: body sub-mesh 0 (vertices 0-2), then legs (vertices 9-11); skin: body sub-mesh 1, then head.
        Assert.Equal(new[] { 0, 1, 2, 9, 10, 11 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, mesh.GetTriangles(1));
        Assert.Equal(0u, mesh.GetBaseVertex(1)); // relative to the run's first part, which starts at vertex 0
        // The parts name five bones, but "Hips/Spine" occurs twice and is listed once, where body
        // first used it.
        Assert.Equal(new[] { "Hips", "Spine", "Head", "Leg" }, smr.bones.Select(b => b!.name));
        Matrix4x4[] poses = mesh.bindposes;
        Assert.Equal(4, poses.Length);
        // Head's own pose for this bone is shifted by -0.25 in x, so the comparison tells the two
        // apart.
        Assert.Equal(Matrix4x4.Translate(new Vector3(0f, -0.5f, 0f)), poses[1]); // body's, not head's
        BoneWeight[] w = mesh.boneWeights;
        // Vertex 6 is head's first vertex, with local bones 0 (Head) and 1 (Spine). In the merged
        // list these become 2 and 1, so the indices must be remapped and not merely offset.
        Assert.Equal(1, w[6].boneIndex1); // head's second bone is the shared "Hips/Spine"
        Assert.Equal(2, w[6].boneIndex0);
        // Body gives two triangles, head and legs one each.
        Assert.Equal(4, manifest.TriangleCount);
        Assert.Equal(12, manifest.VertexCount);
    }

    [Fact]
    public void A_second_combine_reuses_the_first_listed_renderer_and_destroys_the_others()
    {
        SkinnedMeshData[] parts = Parts();
        // This mode makes one renderer per part, on an object named after the part, in part order.
        // The array is kept so that later calls can be checked for reusing these very components.
        SkinnedMeshCombiner.Combine(_target, parts, SkinnedMeshCombineMode.MultipleRenderers, out SkinnedMeshManifest? manifest);
        SkinnedMeshRenderer[] three = manifest!.MeshRenderers!;
        Assert.Equal(new[] { "body", "head", "legs" }, three.Select(r => r.gameObject.name));
        Transform?[] headBones = three[1].bones;

        // Fewer parts: surplus objects go, a renderer already showing its part keeps its bones.
        SkinnedMeshCombiner.Combine(_target, [parts[0], parts[1]], SkinnedMeshCombineMode.MultipleRenderers, out manifest);
        // Step comes before the check on the surplus object, because engine destruction normally
        // takes effect at the end of a frame.
        Step();
        // A destroyed engine object converts to false although the C# reference is still there, so
        // this tests destruction and not null.
        Assert.False(three[2].gameObject);
        Assert.Equal(headBones, manifest!.MeshRenderers![1].bones);
        // Two triangles from body and one from head; the count follows the latest combine.
        Assert.Equal(3, manifest.TriangleCount);

        SkinnedMeshCombiner.Combine(_target, parts, SkinnedMeshCombineMode.SingleRenderer, out manifest);
        Step();
        // Changing the mode keeps the component of the first listed renderer and renames its
        // object from "body" to "CombinedMesh".
        Assert.Same(three[0], manifest!.MeshRenderer);
        Assert.Equal("CombinedMesh", three[0].gameObject.name);
        Assert.False(three[1].gameObject);
        Assert.Single(_target.GetComponentsInChildren<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Bad_calls_fail_before_the_target_changes()
    {
        // A manifest that has never been filled answers null. It also leaves a manifest on the
        // target, yet the failed calls below must still hand out null.
        Assert.Null(_target.AddComponent<SkinnedMeshManifest>().MeshRenderer);
        // An empty part list is reported by the return value and not by an exception.
        Assert.False(SkinnedMeshCombiner.Combine(_target, [], SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? manifest));
        Assert.Null(manifest);

        var e = Assert.Throws<ArgumentException>(() => SkinnedMeshCombiner.Combine(_target, Parts(), SkinnedMeshCombineMode.Invalid, out _));
        Assert.Equal("Mode is not supported: Invalid", e.Message);
        // A value outside the enum prints as its number, hence "7" where the case above prints a
        // name.
        e = Assert.Throws<ArgumentException>(() => SkinnedMeshCombiner.Combine(_target, Parts(), (SkinnedMeshCombineMode)7, out _));
        Assert.Equal("Mode is not supported: 7", e.Message);
        Assert.Throws<ArgumentNullException>(() => SkinnedMeshCombiner.Combine(_target, null!, SkinnedMeshCombineMode.SingleRenderer, out _));
        Assert.Throws<ArgumentNullException>(() => SkinnedMeshCombiner.Combine(null!, Parts(), SkinnedMeshCombineMode.SingleRenderer, out _));
        SkinnedMeshData[] withHole = [Parts()[0], null!];
        e = Assert.Throws<ArgumentException>(() => SkinnedMeshCombiner.Combine(_target, withHole, SkinnedMeshCombineMode.SingleRenderer, out _));
        // The message gives the zero-based index of the null element, here the second one.
        Assert.Contains("Part 1", e.Message);

        using ConsoleCapture capture = Debug.Capture();
        // The first part has no attributes and the second has Normal. Such a mismatch is logged
        // and returns false, unlike the argument errors above, which throw.
        SkinnedMeshData[] mixed = [Parts()[0], Part("n", ["Hips"], [_skin], attributes: SkinnedMeshData.MeshAttributes.Normal)];
        Assert.False(SkinnedMeshCombiner.Combine(_target, mixed, SkinnedMeshCombineMode.SingleRenderer, out manifest));
        Assert.Null(manifest);
        Assert.True(capture.Contains(LogType.Error, "Skinned meshes to be combined must have same attribute"));
        // Holds for the whole test: none of the calls above may leave a renderer under the target.
        Assert.Empty(_target.GetComponentsInChildren<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Missing_bones_are_reported_and_left_unset_and_optional_streams_follow_the_attributes()
    {
        var attrs = SkinnedMeshData.MeshAttributes.Normal;
        // The avatar has no "Hips/Tail", so the second bone of part "a" cannot be found.
        SkinnedMeshData[] parts = [Part("a", ["Hips", "Hips/Tail"], [_skin], attributes: attrs), Part("b", ["Hips/Leg"], [_skin], attributes: attrs)];
        using ConsoleCapture capture = Debug.Capture();
        // A missing bone does not fail the combine; it is logged and the call still returns true.
        Assert.True(SkinnedMeshCombiner.Combine(_target, parts, SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? manifest));
        Assert.True(capture.Contains(LogType.Error, "Can not find bone Hips/Tail"));
        SkinnedMeshRenderer smr = manifest!.MeshRenderer!;
        // The slot stays in the array as null, so bones after it keep the index that the weights
        // and bind poses use.
        Assert.Null(smr.bones[1]);
        // Two parts of three vertices each give 6 normals. Colours stay empty because only the
        // Normal flag is set.
        Assert.Equal(6, smr.sharedMesh!.normals.Length);
        Assert.Empty(smr.sharedMesh.colors);
    }

    [Theory]
    [InlineData(SkinnedMeshCombineMode.SingleRenderer)]
    [InlineData(SkinnedMeshCombineMode.MultipleRenderers)]
    public void A_combined_avatar_optimised_by_its_skeleton_manifest_keeps_its_shape_and_is_rebuilt_by_deoptimising(SkinnedMeshCombineMode mode)
    {
        Assert.True(SkinnedMeshCombiner.Combine(_target, Parts(), mode, out SkinnedMeshManifest? manifest));
        // Reads the same manifest at each stage, so the three snapshots come from its current
        // renderers and can be compared index by index.
        List<Vector3> Skinned()
        {
            var all = new List<Vector3>();
            foreach (SkinnedMeshRenderer r in manifest!.MeshRenderers!)
            {
                Assert.True(r.UpdateSkinning());
                all.AddRange(r.skinnedVertices.ToArray());
            }
            return all;
        }
        List<Vector3> before = Skinned();
        // World position taken while Head still hangs under Spine; later it has another parent, so
        // a local position would not compare.
        Vector3 head = _target.transform.Find("Hips/Spine/Head")!.position;
        var skeleton = DataAsset.CreateInstance<SkeletonManifest>();
        // Names the transform that must outlive the optimising. Afterwards it is found as "Head"
        // directly under the target, while Hips is gone.
        skeleton.bpPaths = ["Hips/Spine/Head"];

        ModelUtil.OptimizeTransformHierarchy(_target, skeleton);

        Assert.Null(_target.transform.Find("Hips"));
        Transform exposed = _target.transform.Find("Head")!;
        Assert.True((head - exposed.position).magnitude < 1e-5f);
        List<Vector3> optimised = Skinned();
        for (int i = 0; i < before.Count; i++) Assert.True((before[i] - optimised[i]).magnitude < 1e-5f, $"vertex {i}");

        ModelUtil.DeoptimizeTransformHierarchy(_target);

        // The exposed transform itself moves back under its old parent, so references to it made
        // while optimised stay valid.
        Assert.Same(exposed, _target.transform.Find("Hips/Spine/Head"));
        Assert.NotNull(_target.transform.Find("Hips/Leg"));
        _target.transform.Find("Hips/Leg")!.localRotation = Quaternion.identity; // the rebuilt bones drive the renderers again
        List<Vector3> rebuilt = Skinned();
        // Only the legs part is skinned to Leg, so some vertices must move and not all. The 1e-3
        // threshold lies well above the 1e-5 allowed for an unchanged shape.
        Assert.Contains(Enumerable.Range(0, before.Count), i => (before[i] - rebuilt[i]).magnitude > 1e-3f);
        Assert.Throws<ArgumentNullException>(() => ModelUtil.OptimizeTransformHierarchy(_target, null!));
        Assert.Throws<ArgumentNullException>(() => ModelUtil.OptimizeTransformHierarchy(null!, skeleton));
        Assert.Throws<ArgumentNullException>(() => ModelUtil.DeoptimizeTransformHierarchy(null!));
    }
}
