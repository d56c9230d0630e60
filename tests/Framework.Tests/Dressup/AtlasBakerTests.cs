/*
 * Exercises the rectangle packer on its own, then the texture baker that relies on packed
 * rectangles. The packer tests check placement order, free rectangle choice and refused sizes. The
 * bake tests build small avatars with Character or Dancer, ready a Combine through Baker, call Run
 * on the avatar's root and read the merged renderer that Run leaves there. Source objects outlive
 * Run until the end of the frame, so Step has to pass before a test may expect them gone. World
 * gathers drawn vertices in the bake's merge order, which lets poses be compared index by index.
 */
using Engine;
using Engine.Animation;
using Framework.Tests.Core;
using Tovrell;
using static Framework.Tests.Dressup.DressupFixture;
using Heuristic = Tovrell.MaxRectsBinPack.FreeRectChoiceHeuristic;

namespace Framework.Tests.Dressup;

public sealed class AtlasBakerTests : CoreTest
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 255);

    /// <summary>
    /// Zero maps to zero rather than to one, exact powers stay as they are, and one past a power
    /// moves to the next: 513 gives 1024.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(1u, 1u)]
    [InlineData(300u, 512u)]
    [InlineData(512u, 512u)]
    [InlineData(513u, 1024u)]
    public void PowOf2_rounds_up_to_a_power_of_two(uint value, uint expected) => Assert.Equal(expected, Combine.PowOf2(value));

    [Fact]
    public void A_batch_is_placed_by_score_not_by_input_order()
    {
        var pack = new MaxRectsBinPack(512, 512, false);
        var sizes = new List<Rect> { new(0, 0, 64, 64), new(0, 0, 256, 256), new(0, 0, 128, 128) };
        // The packer takes the placed rectangles out of the caller's list, so an empty list means
        // that the whole batch was placed.
        pack.Insert(sizes, Heuristic.RectBestAreaFit);
        Assert.Empty(sizes);
        // The input order was 64, 256, 128, but the used rectangles come out largest first.
        // Indices in usedRectangles therefore don't match indices in the batch.
        Assert.Equal(new[] { 256f, 128f, 64f }, pack.usedRectangles.Select(r => r.width));
        // The used area is 65536 + 16384 + 4096 = 86016 of 262144 pixels, an occupancy of about
        // 0.328.
        Assert.Equal((256f * 256 + 128 * 128 + 64 * 64) / (512f * 512), pack.Occupancy(), 5);
        foreach (Rect a in pack.usedRectangles)
            foreach (Rect b in pack.usedRectangles)
                Assert.True(a == b || !a.Overlaps(b), $"{a} overlaps {b}");
    }

    [Theory]
    [InlineData(Heuristic.RectBestShortSideFit, 0, 40)]
    [InlineData(Heuristic.RectBestLongSideFit, 0, 40)]
    [InlineData(Heuristic.RectBestAreaFit, 0, 40)]
    [InlineData(Heuristic.RectBottomLeftRule, 30, 0)]
    [InlineData(Heuristic.RectContactPointRule, 30, 0)]
    public void Each_heuristic_picks_its_free_rectangle(Heuristic method, float x, float y)
    {
        // After 30 × 40 at the corner the free rectangles are (0, 40, 100, 60) and (30, 0, 70, 100).
        var pack = new MaxRectsBinPack(100, 100, false);
        Assert.Equal(new Rect(0, 0, 30, 40), pack.Insert(30, 40, method));
        // At (0, 40) a 50 × 50 leaves 50 and 10; at (30, 0) it leaves 20 and 50. The short side
        // (10 against 20) and the area (3500 against 4500 left) favour the first, and the long
        // sides tie at 50. Bottom-left compares top edges, 90 against 50, and takes the second. By
        // contact, the first touches 50 of the bin's edge and 30 of the placed rectangle, the
        // second 50 and 40, so 90 beats 80.
        Assert.Equal(new Rect(x, y, 50, 50), pack.Insert(50, 50, method));
        // The two placements cover 1200 + 2500 = 3700 of 10000.
        Assert.Equal(0.37f, pack.Occupancy(), 5);
    }

    [Fact]
    public void Requests_that_fit_nowhere_change_nothing_and_sizes_below_one_are_refused()
    {
        var pack = new MaxRectsBinPack(64, 64, true);
        // The third constructor argument permits turning, yet 65 exceeds the 64 side in both
        // orientations. A failed request is reported by a rectangle of zero height, not by an
        // exception, so callers have to test the height.
        Rect none = pack.Insert(65, 10, Heuristic.RectBestShortSideFit);
        Assert.Equal(0f, none.height);
        Assert.Empty(pack.usedRectangles);
        Assert.Equal(new[] { new Rect(0, 0, 64, 64) }, pack.freeRectangles);
        Assert.Equal(new Rect(0, 0, 64, 10), pack.Insert(64, 10, Heuristic.RectBestShortSideFit));
        // Upright, the height 80 exceeds 50; turned, 80 × 40 fits into 100 × 50. The returned
        // rectangle has its width and height exchanged.
        Assert.Equal(new Rect(0, 0, 80, 40), new MaxRectsBinPack(100, 50, true).Insert(40, 80, Heuristic.RectBestShortSideFit)); // turned to fit
        // The 64 × 10 strip leaves 54 rows free. One 50 × 50 fits there, after which the remaining
        // strips are 14 wide or 4 high, too narrow for the other.
        var batch = new List<Rect> { new(0, 0, 50, 50), new(0, 0, 50, 50) };
        pack.Insert(batch, Heuristic.RectBottomLeftRule);
        Assert.Single(batch); // the second stays unplaced

        Assert.Throws<ArgumentOutOfRangeException>(() => new MaxRectsBinPack(0, 8));
        // Init checks its sides as the constructor does, and both insert overloads refuse a zero
        // side. That is a different outcome from a valid size which merely finds no room.
        Assert.Throws<ArgumentOutOfRangeException>(() => pack.Init(8, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => pack.Insert(0, 4, Heuristic.RectBestAreaFit));
        Assert.Throws<ArgumentOutOfRangeException>(() => pack.Insert([new Rect(0, 0, 4, 0)], Heuristic.RectBestAreaFit));
    }

    /// <summary>
    /// Builds an avatar whose parts are one triangle each, with its own material and a texture of
    /// one colour, so a pixel read from the atlas tells which part it came from.
    /// </summary>
    private static GameObject Character(params (string Name, int Size, Color32 Colour)[] parts)
    {
        var root = new GameObject("Avatar");
        foreach ((string name, int size, Color32 colour) in parts)
        {
            var smr = Child(root, name).AddComponent<SkinnedMeshRenderer>();
            // One bone gives the mesh a bind pose and weights, while the renderer's bones are left
            // unset. The merged renderer's single null bone comes from this.
            Mesh quad = Triangles(name, 1);
            quad.vertices = [Vector3.zero, Vector3.up, Vector3.one];
            // The UVs span the whole texture: the first vertex marks the lower left corner of the
            // part's rectangle in the atlas and the third its upper right corner.
            quad.uv = [Vector2.zero, Vector2.up, Vector2.one];
            smr.sharedMesh = quad;
            smr.sharedMaterial = new Material(Unlit) { mainTexture = Texture(name, size, colour) };
        }
        return root;
    }

    /// <summary>
    /// Returns a baker that is ready to run. The strategy gets its shader name before its own
    /// Ready, and the baker gets strategy and settings before Ready is called on it. A resolution
    /// of -1 leaves the atlas size to the packing.
    /// </summary>
    private static Combine Baker(int resolution = -1, int padding = 2, int extendScale = 1, CombineTexture? strategy = null)
    {
        strategy ??= new CombineColor();
        strategy.shaderName = Engine.Rendering.ShaderLibrary.UnlitTexture;
        strategy.Ready();
        var baker = new Combine
        {
            combineTexture = strategy, textureResolution = resolution, padding = padding, extendScale = extendScale,
            combineMaterial = new Material(Unlit) { name = "baked" },
        };
        baker.Ready("Default");
        return baker;
    }

    [Fact]
    public void One_256_texture_packs_a_256_side_with_the_padding_taken_on_the_left_and_bottom()
    {
        GameObject root = Character(("body", 256, Red));
        Combine baker = Baker();
        baker.Run(root);

        Assert.Equal(256, baker.textureResolution); // -1 became the packing side
        SkinnedMeshRenderer merged = root.GetComponent<SkinnedMeshRenderer>()!;
        Vector2[] uv = merged.sharedMesh!.uv;
        // (0, 0, 256, 256) became (2, 2, 254, 254): u = 0 reads pixel 2, u = 1 reads 2 + 254.
        Assert.Equal(2f / 256, uv[0].x, 5);
        Assert.Equal(2f / 256, uv[0].y, 5);
        Assert.Equal(1f, uv[2].x, 5);
        Assert.Equal(new Transform?[] { null }, merged.bones); // one entry per bind pose, as the part had it: no bone
        Step();
        Assert.Null(root.transform.Find("body")); // the sources go at the end of the frame
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_256_textures_pack_a_512_side_and_each_rectangle_shows_its_texture(bool withNormals)
    {
        // The textures hold 65536 + 65536 + 16384 = 147456 pixels, more than a 256 square can
        // take, so 512 is the next power of two that can hold them. The smaller hat makes a mix-up
        // between rectangles visible.
        GameObject root = Character(("body", 256, Red), ("legs", 256, Blue), ("hat", 128, Green));
        CombineTexture strategy = withNormals ? new CombineColorAndNormal { normalMapName = "_BumpTex", specularName = "_SpecularTex" } : new CombineColor();
        Combine baker = Baker(resolution: 512, strategy: strategy);
        baker.Run(root);

        SkinnedMeshRenderer merged = root.GetComponent<SkinnedMeshRenderer>()!;
        var atlas = (RenderTexture)merged.sharedMaterial!.mainTexture!;
        Assert.Equal("baked", merged.sharedMaterial.name);
        Assert.Equal(512, atlas.width);
        Vector2[] uv = merged.sharedMesh!.uv;
        // Inside each part's triangle of UVs (0,0), (0,1), (1,1): a point near its middle-left. The rectangle a
        // renderer takes is the one placed i-th (of another size), and its own texture is drawn into it.
        Color32[] expected = [Red, Blue, Green];
        for (int part = 0; part < 3; part++)
        {
            // Every part has three vertices, so part 1 owns UVs 3 to 5, with its corners at 3 and
            // 5.
            Vector2 a = uv[3 * part], c = uv[3 * part + 2];
            // A quarter across and 0.6 up keeps u below v, which is inside the triangle, and stays
            // clear of the rectangle's padded border.
            Vector2 inside = new(a.x + (c.x - a.x) * 0.25f, a.y + (c.y - a.y) * 0.6f);
            Color32 pixel = atlas.GetPixel((int)(inside.x * 512), (int)(inside.y * 512));
            Assert.Equal(expected[part], pixel);
        }
        Assert.False(GameObject.Find("CombineGo")); // the rig sleeps between bakes
    }

    /// <summary>
    /// A scale of zero or below is rejected by Run, not by Ready, and the failure leaves no merged
    /// renderer on the root.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_packing_side_of_zero_fails_before_the_rig_wakes(int extendScale)
    {
        GameObject root = Character(("body", 64, Red));
        Combine baker = Baker(extendScale: extendScale);
        Assert.Throws<ArgumentException>(() => baker.Run(root));
        Assert.False(GameObject.Find("CombineGo"));
        Assert.Null(root.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void A_bake_without_strategy_or_main_texture_says_what_is_missing()
    {
        GameObject root = Character(("body", 64, Red));
        var baker = new Combine();
        // Ready accepts a baker that has no strategy; the lack is reported when Run is called.
        baker.Ready("Default");
        Assert.Throws<InvalidOperationException>(() => baker.Run(root));
        baker = Baker();
        // The root still has no renderer after the failed run, so this search reaches the one on
        // "body". The part's name has to appear in the message, because an avatar can have many
        // parts.
        root.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterial!.mainTexture = null;
        var e = Assert.Throws<InvalidOperationException>(() => baker.Run(root));
        Assert.Contains("body", e.Message);
    }

    // Avatar → Hips → Spine → Head: a skinned "body" on Spine and Head, a static "hat" under Head; an animator
    // bends Spine and turns Head. Every source is drawn where it stands before the bake.
    private static GameObject Dancer(string name)
    {
        // The rest heights add up along the chain: Hips 1, Spine 1.5, Head 1.9 and the hat 2.1.
        var root = new GameObject(name);
        GameObject hips = Child(root, "Hips"), spine = Child(hips, "Spine"), head = Child(spine, "Head");
        hips.transform.localPosition = new Vector3(0f, 1f, 0f);
        spine.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        head.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        var body = Child(root, "body").AddComponent<SkinnedMeshRenderer>();
        Mesh quad = Triangles("body", 2);
        // The bind poses are read after the bones were positioned. At rest, bone matrix times bind
        // pose is then the identity, and the body is drawn at its authored vertices. Moving a
        // bone's rest position after this line would shift the mesh.
        quad.bindposes = [spine.transform.worldToLocalMatrix, head.transform.worldToLocalMatrix];
        body.sharedMesh = quad;
        body.bones = [spine.transform, head.transform];
        body.sharedMaterial = new Material(Unlit) { mainTexture = Texture("body", 64, Red) };
        GameObject hat = Child(head, "hat");
        hat.transform.localPosition = new Vector3(0f, 0.2f, 0f);
        // A mesh made for zero bones carries neither weights nor bind poses, as fits a static
        // renderer.
        hat.AddComponent<MeshFilter>().sharedMesh = Triangles("hat", 0);
        hat.AddComponent<MeshRenderer>().sharedMaterial = new Material(Unlit) { mainTexture = Texture("hat", 64, Green) };

        var clip = new AnimationClip { name = "sway", length = 1f, loop = true };
        Quaternion bend = Quaternion.Euler(0f, 0f, 35f), turn = Quaternion.Euler(0f, 60f, 0f);
        // A turn of 35° about z is the quaternion (0, 0, sin 17.5°, cos 17.5°), about (0, 0,
        // 0.301, 0.954). Only z and w leave the identity, so two curves describe it; the head's
        // turn about y needs y and w likewise.
        clip.SetCurve("Hips/Spine", typeof(Transform), "localRotation.z", AnimationCurve.Linear(0, 0, 1, bend.z));
        clip.SetCurve("Hips/Spine", typeof(Transform), "localRotation.w", AnimationCurve.Linear(0, 1, 1, bend.w));
        clip.SetCurve("Hips/Spine/Head", typeof(Transform), "localRotation.y", AnimationCurve.Linear(0, 0, 1, turn.y));
        clip.SetCurve("Hips/Spine/Head", typeof(Transform), "localRotation.w", AnimationCurve.Linear(0, 1, 1, turn.w));
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.states.Add(new AnimatorState { name = "sway", clip = clip, motion = "sway" });
        controller.defaultState = "sway";
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
        return root;
    }

    /// <summary>
    /// Returns the world positions of the vertices under the root as they are drawn at this moment.
    /// </summary>
    private static Vector3[] World(GameObject root)
    {
        // OrderBy is stable, so renderers of the same kind keep their hierarchy order and an index
        // means the same vertex in two calls.
        var all = new List<Vector3>();
        // Skinned first, then static, as the bake merges them.
        foreach (Renderer r in root.GetComponentsInChildren<Renderer>().OrderBy(r => r is SkinnedMeshRenderer ? 0 : 1))
        {
            if (r is SkinnedMeshRenderer smr)
            {
                // Skinning is brought up to date first, since the vertices read next are its
                // result for the current pose.
                Assert.True(smr.UpdateSkinning());
                all.AddRange(smr.skinnedVertices.ToArray());
            }
            else
            {
                foreach (Vector3 v in r.GetComponent<MeshFilter>()!.sharedMesh!.vertices) all.Add(r.transform.TransformPoint(v));
            }
        }
        return all.ToArray();
    }

    [Fact]
    public void A_baked_character_is_drawn_where_its_parts_were_and_animates_alike_with_and_without_the_optimisation()
    {
        GameObject plain = Dancer("plain"), optimised = Dancer("optimised");
        // Steps into the animation before baking, so the bake meets a bent pose and not only the
        // rest pose.
        Step(3);
        Vector3[] sources = World(plain);
        Combine baker = Baker(resolution: 128);
        baker.isOptimizeBonesTransform = false;
        baker.Run(plain);
        // Six source vertices are followed by twelve after the bake: six merged ones on the root,
        // then the old body and hat. The slice keeps the merged six.
        Vector3[] drawn = World(plain)[..sources.Length]; // the merged renderer on the root comes first, its sources go at the end of the frame
        for (int i = 0; i < sources.Length; i++) Assert.True((sources[i] - drawn[i]).magnitude < 1e-5f, $"vertex {i}: {sources[i]} vs {drawn[i]}");
        baker.isOptimizeBonesTransform = true;
        // The reserved path is written from the root, but the kept bone ends up directly below the
        // root and is found there as "Head".
        baker.reserveBonesTransforms = ["Hips/Spine/Head"];
        baker.Run(optimised);
        Step();

        Assert.NotNull(plain.transform.Find("Hips/Spine/Head"));
        Assert.Null(optimised.transform.Find("Hips"));
        Transform head = optimised.transform.Find("Head")!;
        // With Hips and the source body gone, the reserved bone is the root's only child.
        Assert.Equal(1, optimised.transform.childCount);
        Vector3[] baked = World(plain);
        for (int frame = 0; frame < 4; frame++)
        {
            // Both dancers have been stepped together since they were created, so equal indices
            // can be compared at equal animation times.
            Vector3[] p = World(plain), o = World(optimised);
            for (int i = 0; i < p.Length; i++) Assert.True((p[i] - o[i]).magnitude < 1e-5f, $"frame {frame} vertex {i}: {p[i]} vs {o[i]}");
            Assert.True((plain.transform.Find("Hips/Spine/Head")!.position - head.position).magnitude < 1e-5f);
            Step(7);
        }
        // The static hat rides on its head bone: its vertices are not at the origin, and they move with it.
        Vector3[] now = World(plain);
        Assert.True(now[^1].magnitude > 1f);
        Assert.True((now[^1] - baked[^1]).magnitude > 1e-3f);

        // Restoring brings the bone chain back to its full path, including the bones that had not
        // been reserved.
        AnimatorUtility.DeoptimizeTransformHierarchy(optimised);
        Assert.NotNull(optimised.transform.Find("Hips/Spine/Head"));
        Assert.Null(optimised.transform.Find("Hips/Spine/Head/hat")); // the baked sources are not rebuilt
    }
}
