/*
 * Checks geometry that is computed from other state: skinned and blended vertices, baked and
 * combined meshes, and the strips and squares made for lines, trails and particles. The skinning
 * tests share MakeRig, move bones or set weights, and then call UpdateSkinning or BakeMesh,
 * because the results reflect the pose at that call. UpdateSkinning leaves world-space results in
 * skinnedVertices, while BakeMesh writes a mesh in the renderer's own space. Trail and particle
 * tests advance time with Step.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class SkinningTests : EngineTest
{
    /// <summary>
    /// Uses the equality operator of Vector3 itself, so how close is close enough is decided there.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    // Two vertices at x = 1: the first follows bone 0 fully, the second is split half and half.
    private static (SkinnedMeshRenderer Renderer, Transform Bone0, Transform Bone1) MakeRig()
    {
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f) };
        mesh.normals = new[] { Vector3.up, Vector3.up, Vector3.up };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            new BoneWeight { boneIndex0 = 2, weight0 = 1f },
        };
        var root = new GameObject("rig");
        var bone0 = new GameObject("b0").transform;
        var bone1 = new GameObject("b1").transform;
        bone0.SetParent(root.transform);
        bone1.SetParent(root.transform);
        // Bone 1 sits at (0, 0, 1) at bind time: its bind pose undoes that.
        bone1.localPosition = new Vector3(0f, 0f, 1f);
        // One bind pose per bone slot, each taking a vertex from mesh space into the bone's space.
        // For bone 1, (1, 0, 0) becomes (1, 0, -1), and the bone's own position brings it back to
        // (1, 0, 0).
        mesh.bindposes = new[] { Matrix4x4.identity, Matrix4x4.Translate(new Vector3(0f, 0f, -1f)), Matrix4x4.identity };
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // The array lines up with the bind poses by index, so the null keeps slot 2 in place for
        // the third vertex, which is weighted to it.
        smr.bones = new Transform?[] { bone0, bone1, null };
        return (smr, bone0, bone1);
    }

    [Fact]
    public void At_the_bind_pose_vertices_stay_where_they_are()
    {
        var (smr, _, _) = MakeRig();

        Assert.True(smr.UpdateSkinning());

        Near(new Vector3(1f, 0f, 0f), smr.skinnedVertices[0]);
        Near(new Vector3(1f, 0f, 0f), smr.skinnedVertices[1]);
        Near(new Vector3(0f, 1f, 0f), smr.skinnedVertices[2]);
    }

    [Fact]
    public void Vertices_follow_their_weighted_bones_and_null_bones_follow_the_renderer()
    {
        var (smr, bone0, bone1) = MakeRig();
        bone0.localPosition = new Vector3(0f, 2f, 0f);
        bone1.localRotation = Quaternion.Euler(0f, 0f, 90f); // x turns into y
        // The bones are children of this object, so they move by 5 along z as well.
        smr.transform.position = new Vector3(0f, 0f, 5f);

        smr.UpdateSkinning();

        // Bone 0 now at (0, 2, 5); bone 1 at (0, 0, 6) turned: (1, 0, 0) relative becomes (0, 1, 0).
        Near(new Vector3(1f, 2f, 5f), smr.skinnedVertices[0]);
        // The split vertex is the plain average of what each bone alone would give: (1, 2, 5) and
        // (0, 1, 5) make (0.5, 1.5, 5).
        Near((new Vector3(1f, 2f, 5f) + new Vector3(0f, 1f, 5f)) * 0.5f, smr.skinnedVertices[1]);
        Near(new Vector3(0f, 1f, 5f), smr.skinnedVertices[2]);
        // This normal belongs to the null slot and the renderer is not rotated, so it stays
        // upright.
        Assert.Equal(Vector3.up, smr.skinnedNormals[2]);
        // Confirms the turning direction the expected numbers rest on: +90° about z takes up to
        // -x.
        Near(new Vector3(-1f, 0f, 0f), Quaternion.Euler(0f, 0f, 90f) * Vector3.up);
    }

    [Fact]
    public void Blend_shapes_move_vertices_by_their_weight_before_skinning()
    {
        var (smr, _, _) = MakeRig();
        // The frame reaches its full offset of 2 along z at weight 100, so weight 50 moves the
        // first vertex by 1. The deltas for normals and tangents may be null.
        smr.sharedMesh!.AddBlendShapeFrame("open", 100f, new[] { new Vector3(0f, 0f, 2f), Vector3.zero, Vector3.zero }, null, null);

        smr.SetBlendShapeWeight(0, 50f);
        smr.UpdateSkinning();

        Assert.Equal(50f, smr.GetBlendShapeWeight(0));
        Near(new Vector3(1f, 0f, 1f), smr.skinnedVertices[0]);
        // The mesh has a single shape, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SetBlendShapeWeight(1, 10f));
    }

    [Fact]
    public void Baking_gives_the_skinned_shape_in_the_renderers_space()
    {
        var (smr, bone0, _) = MakeRig();
        bone0.localPosition = new Vector3(0f, 2f, 0f);
        smr.transform.position = new Vector3(0f, 0f, 5f);
        var baked = new Mesh();

        // No UpdateSkinning call comes first, so baking has to work out the pose itself. The world
        // position (1, 2, 5) loses the renderer's z of 5 and becomes (1, 2, 0).
        smr.BakeMesh(baked);

        Near(new Vector3(1f, 2f, 0f), baked.vertices[0]);
        Assert.Equal(new[] { 0, 1, 2 }, baked.triangles);
        // The pose is already in the vertices, so weights left on the baked mesh would allow it to
        // be applied a second time.
        Assert.Empty(baked.boneWeights);
    }

    [Fact]
    public void Meshes_combine_with_or_without_merged_sub_meshes()
    {
        var a = new Mesh();
        a.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        a.triangles = new[] { 0, 1, 2 };
        var b = new Mesh();
        b.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        b.uv = new[] { Vector2.zero, Vector2.one, Vector2.one };
        b.triangles = new[] { 0, 2, 1 };
        var entries = new[]
        {
            new CombineInstance { mesh = a, transform = Matrix4x4.identity },
            new CombineInstance { mesh = b, transform = Matrix4x4.Translate(new Vector3(0f, 0f, 3f)) },
        };

        var separate = new Mesh();
        // The second mesh's indices move up by the three vertices before it, so 0, 2, 1 becomes 3,
        // 5, 4.
        separate.CombineMeshes(entries, mergeSubMeshes: false, useMatrices: true);
        var merged = new Mesh();
        // Without matrices the translation by 3 is ignored, and vertex 3 stays at the origin.
        merged.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: false);

        Assert.Equal(2, separate.subMeshCount);
        Assert.Equal(new[] { 3, 5, 4 }, separate.GetTriangles(1));
        Near(new Vector3(0f, 0f, 3f), separate.vertices[3]);
        // Only b has texture coordinates; the vertices of a are filled with zero so the array
        // still matches the vertex count.
        Assert.Equal(Vector2.zero, separate.uv[1]);
        Assert.Equal(1, merged.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, merged.triangles);
        Assert.Equal(Vector3.zero, merged.vertices[3]);
        // The mesh has one sub-mesh, so index 2 does not exist and must be refused.
        Assert.Throws<ArgumentException>(() => merged.CombineMeshes(new[] { new CombineInstance { mesh = a, subMeshIndex = 2 } }));
    }

    [Fact]
    public void Combining_skinned_entries_appends_their_bind_poses_and_shifts_their_bone_indices()
    {
        // Builds a triangle whose bind poses can be told apart: x of the translation names the
        // part and y the bone within it. The weights use the first and the last bone, so both ends
        // of the shifted index range are checked.
        Mesh Part(float bind, int bones)
        {
            var m = new Mesh();
            m.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
            m.triangles = new[] { 0, 1, 2 };
            m.boneWeights = new[]
            {
                new BoneWeight { boneIndex0 = 0, weight0 = 1f },
                new BoneWeight { boneIndex0 = bones - 1, weight0 = 1f },
                new BoneWeight { boneIndex0 = 0, boneIndex1 = bones - 1, weight0 = 0.5f, weight1 = 0.5f },
            };
            var poses = new Matrix4x4[bones];
            for (int i = 0; i < bones; i++) poses[i] = Matrix4x4.Translate(new Vector3(bind, i, 0f));
            m.bindposes = poses;
            return m;
        }
        Mesh a = Part(1f, 2), b = Part(2f, 3);
        var rigid = new Mesh();
        rigid.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        rigid.triangles = new[] { 0, 1, 2 };
        rigid.bindposes = new[] { Matrix4x4.Translate(Vector3.one) }; // no weights: its poses stay out

        var combined = new Mesh();
        // The rigid mesh sits in the middle so that wrongly adding its pose would shift those of
        // b. Two poses from a and three from b make five, with b starting at index 2.
        combined.CombineMeshes(new[] { new CombineInstance { mesh = a }, new CombineInstance { mesh = rigid }, new CombineInstance { mesh = b } }, true, false);

        Matrix4x4[] poses = combined.bindposes;
        Assert.Equal(5, poses.Length);
        Assert.Equal(Matrix4x4.Translate(new Vector3(1f, 1f, 0f)), poses[1]);
        Assert.Equal(Matrix4x4.Translate(new Vector3(2f, 0f, 0f)), poses[2]);
        BoneWeight[] w = combined.boneWeights;
        Assert.Equal(new[] { 0, 1, 0 }, new[] { w[0].boneIndex0, w[1].boneIndex0, w[2].boneIndex0 });
        // Vertices 0 to 2 come from a, 3 to 5 from the rigid mesh and 6 to 8 from b. The bones 0
        // and 2 of b are moved by the two poses of a and become 2 and 4.
        Assert.Equal(new[] { 2, 4, 2, 4 }, new[] { w[6].boneIndex0, w[7].boneIndex0, w[8].boneIndex0, w[8].boneIndex1 });
        Assert.Equal(0.5f, w[8].weight1);
    }

    [Fact]
    public void A_line_bakes_a_strip_facing_the_viewer()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions(new[] { Vector3.zero, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) });
        line.startWidth = 1f;
        line.endWidth = 0f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        var mesh = new Mesh();

        // The viewer's position decides which way the strip is spread, so it must be given with
        // each bake.
        line.BakeMesh(mesh, new Vector3(1f, 0f, -10f));

        Vector3[] v = mesh.vertices;
        // Two vertices for each of the three points, and two triangles for each of the two
        // segments, which makes 12 indices.
        Assert.Equal(6, v.Length);
        Assert.Equal(12, mesh.triangles.Length);
        Assert.Equal(1f, (v[0] - v[1]).magnitude, 4);
        Assert.Equal(0f, v[0].z, 4); // spread up and down, across the view
        // At width 0 the last pair falls together but is still written, so the vertex count does
        // not depend on the width.
        Assert.Equal(0f, (v[4] - v[5]).magnitude, 4);
        Assert.Equal(Color.red, mesh.colors[0]);
        Assert.Equal(Color.blue, mesh.colors[5]);
    }

    [Fact]
    public void A_trail_records_movement_and_drops_old_points()
    {
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.05f;
        trail.minVertexDistance = 0.5f;

        Step();
        // A move of 0.2 is below the minimum distance of 0.5 and leaves no extra point; the later
        // move to 1 does, which gives two after three steps.
        go.transform.position = new Vector3(0.2f, 0f, 0f);
        Step();
        go.transform.position = new Vector3(1f, 0f, 0f);
        Step();
        Assert.Equal(2, trail.positionCount);

        trail.emitting = false;
        // With emission off nothing new is recorded, and four more frames outlast the 0.05 seconds
        // a point lives.
        Step(4);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Particles_bake_as_squares_facing_the_viewer()
    {
        var go = new GameObject("fx");
        var system = go.AddComponent<ParticleSystem>();
        system.main.startSize = 2f;
        system.main.startColor = Color.red;
        // Stopped first, so that the three particles emitted by hand are the only ones. Emit still
        // works on a stopped system.
        system.Stop();
        system.Emit(3);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        var mesh = new Mesh();

        // Each particle gives four vertices and six indices, so three give 12 and 18. Size 2 puts
        // the corners one unit either side of the centre.
        renderer.BakeMesh(mesh, new Vector3(0f, 0f, -10f), Vector3.up);

        Vector3[] v = mesh.vertices;
        Assert.Equal(12, v.Length);
        Assert.Equal(18, mesh.triangles.Length);
        Near(new Vector3(-1f, -1f, 0f), v[0]);
        Near(new Vector3(1f, 1f, 0f), v[3]);
        Assert.Equal(Color.red, mesh.colors[5]);
        system.Clear();
        // Baking into the used mesh replaces its content, so without particles it ends up empty.
        renderer.BakeMesh(mesh, Vector3.back, Vector3.up);
        Assert.Equal(0, mesh.vertexCount);
    }

    [Fact]
    public void Particle_systems_play_pause_and_stop_with_their_children()
    {
        var parent = new GameObject("fx").AddComponent<ParticleSystem>();
        var child = new GameObject("spark").AddComponent<ParticleSystem>();
        child.transform.SetParent(parent.transform);
        // Play is never called before this point; both systems start by themselves as frames run.
        Step(10);
        Assert.True(parent.isPlaying);
        Assert.True(parent.particleCount > 0);

        parent.Pause();
        // Taken after the pause, so any particle born or dying during the next ten frames would
        // change the count.
        int frozen = parent.particleCount;
        Step(10);
        Assert.True(child.isPaused);
        Assert.Equal(frozen, parent.particleCount);

        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(parent.isStopped);
        Assert.True(child.isStopped);

        // Both were stopped together just before, so the child remains stopped unless this call
        // reaches it.
        parent.Play(withChildren: false);
        Assert.True(parent.isPlaying);
        Assert.False(child.isPlaying);
    }
}
