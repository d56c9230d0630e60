/*
 * Compares an avatar whose bone objects were folded away by AnimatorUtility with an identical one
 * that keeps its full hierarchy. Make builds a small skinned, animated figure, and Pair makes two
 * of them and places both alike. Since both advance with the same Step calls, SamePose can compare
 * them at any frame through skinned vertices and the hand and sword positions. The tests then
 * fold, unfold, refold and copy avatars, and one measures that playing a folded avatar allocates
 * nothing. Children and Paths turn hierarchies into names for comparison.
 */
using Engine.Animation;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class OptimizedHierarchyTests : EngineTest
{
    private const string HandPath = "Hips/Spine/Arm/Hand";

    // avatar
    //   Hips (moves up, scaled) / Spine (bends about z) / Arm (turns about y) / Hand / Sword (a kept attachment)
    //   Hips / Tail (inactive, on layer 3, tagged)
    //   Body: a skinned renderer over Hips, Spine, Arm and Hand, one vertex per bone and one split between two
    private sealed record Avatar(GameObject Root, Animator Animator, SkinnedMeshRenderer Body)
    {
        /// <summary>
        /// Paths start below the root, so a bare "Hand" matches only a direct child. That is how
        /// the tests tell a folded avatar from a full one.
        /// </summary>
        public Transform? Find(string path) => Root.transform.Find(path);
    }

    /// <summary>
    /// Builds the figure at the world origin. Mesh vertices and bind poses are taken from world
    /// positions, so the root may be moved only after this returns, as Pair does.
    /// </summary>
    private static Avatar Make(string name = "avatar")
    {
        var root = new GameObject(name);
        Transform Bone(string n, Transform parent, Vector3 at)
        {
            var t = new GameObject(n).transform;
            t.SetParent(parent, false);
            t.localPosition = at;
            return t;
        }
        Transform hips = Bone("Hips", root.transform, new Vector3(0, 1, 0));
        Transform spine = Bone("Spine", hips, new Vector3(0, 0.5f, 0));
        Transform arm = Bone("Arm", spine, new Vector3(0.4f, 0.3f, 0));
        Transform hand = Bone("Hand", arm, new Vector3(0.5f, 0, 0));
        Transform sword = Bone("Sword", hand, new Vector3(0.1f, 0, 0.2f));
        // The component is what makes the sword survive optimising although no test lists it as
        // exposed.
        sword.gameObject.AddComponent<MeshFilter>();
        Transform tail = Bone("Tail", hips, new Vector3(0, 0, -0.3f));
        // Tail is neither exposed nor carries a component, so it vanishes when optimised; layer,
        // tag and inactive state must come back from what was stored about it.
        tail.gameObject.layer = 3;
        tail.gameObject.tag = "Player";
        tail.gameObject.SetActive(false);

        var bones = new[] { hips, spine, arm, hand };
        var mesh = new Mesh { name = "body" };
        var vertices = new Vector3[5];
        var weights = new BoneWeight[5];
        var bindposes = new Matrix4x4[4];
        for (int b = 0; b < 4; b++)
        {
            // The offset in z keeps each vertex off its bone's origin, where a rotation of that
            // bone alone would not move it.
            vertices[b] = bones[b].position + new Vector3(0, 0, 0.1f);
            weights[b] = new BoneWeight { boneIndex0 = b, weight0 = 1f };
            bindposes[b] = bones[b].worldToLocalMatrix;
        }
        // Halfway between arm (0.4, 1.8, 0) and hand (0.9, 1.8, 0) is (0.65, 1.8, 0). Its equal
        // weights make the result depend on two bones at once.
        vertices[4] = (arm.position + hand.position) * 0.5f;
        weights[4] = new BoneWeight { boneIndex0 = 2, weight0 = 0.5f, boneIndex1 = 3, weight1 = 0.5f };
        mesh.vertices = vertices;
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 4 };
        mesh.boneWeights = weights;
        mesh.bindposes = bindposes;
        var body = new GameObject("Body").AddComponent<SkinnedMeshRenderer>();
        body.transform.SetParent(root.transform, false);
        body.sharedMesh = mesh;
        body.bones = bones;
        body.rootBone = hips;

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        return new Avatar(root, animator, body);
    }

    /// <summary>
    /// Only hips, spine and arm are animated. Hand and sword move solely through their parents, so
    /// their positions show whether the chain above them was composed correctly.
    /// </summary>
    private static AnimatorController Controller()
    {
        var clip = new AnimationClip { name = "dance", length = 2f, loop = true };
        clip.SetCurve("Hips", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 1, 2, 1.5f));
        clip.SetCurve("Hips", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 2, 1.2f));
        Bend(clip, "Hips/Spine", 0, 0, 1, 40f);
        Bend(clip, "Hips/Spine/Arm", 0, 1, 0, -70f);
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.name = "dancer";
        c.states.Add(AnimationFixture.State("dance", clip));
        c.defaultState = "dance";
        return c;
    }

    // A rotation about one axis from 0 to the given angle over the clip.
    private static void Bend(AnimationClip clip, string path, float ax, float ay, float az, float degrees)
    {
        // Each quaternion component gets a straight curve of its own, so values between the ends
        // are not unit length: halfway to 40 degrees, z is 0.171 and w 0.970, a length of about
        // 0.985.
        Quaternion end = Quaternion.AngleAxis(degrees, new Vector3(ax, ay, az));
        string[] names = { "x", "y", "z", "w" };
        float[] values = { end.x, end.y, end.z, end.w };
        float[] start = { 0, 0, 0, 1 };
        for (int k = 0; k < 4; k++)
            clip.SetCurve(path, typeof(Transform), "localRotation." + names[k], AnimationCurve.Linear(0, start[k], 2, values[k]));
    }

    private static Vector3[] Skin(Avatar a)
    {
        Assert.True(a.Body.UpdateSkinning());
        // The copy lets a caller keep the vertices over later steps, as the test of the copied
        // avatar does.
        return a.Body.skinnedVertices.ToArray();
    }

    private static void SamePose(Avatar expected, Avatar actual)
    {
        Vector3[] e = Skin(expected), v = Skin(actual);
        Assert.Equal(e.Length, v.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True((e[i] - v[i]).magnitude < 1e-5f, $"vertex {i}: expected {e[i]}, got {v[i]}");
        // Hand and sword sit directly below the root while the avatar is optimised and at their
        // full paths otherwise, so both places are tried.
        Near(expected.Find(HandPath)!.position, actual.Find("Hand")?.position ?? actual.Find(HandPath)!.position);
        Near(expected.Find(HandPath + "/Sword")!.position, (actual.Find("Sword") ?? actual.Find(HandPath + "/Sword"))!.position);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-5f, $"expected {expected}, got {actual}");

    private static Avatar Pair(out Avatar plain)
    {
        plain = Make("plain");
        var optimised = Make("optimised");
        // A root that is moved and turned makes world positions differ from root-relative ones, so
        // a pose that left out the root transform would not match.
        plain.Root.transform.position = optimised.Root.transform.position = new Vector3(3, 0, 2);
        plain.Root.transform.rotation = optimised.Root.transform.rotation = Quaternion.Euler(0, 30, 0);
        return optimised;
    }

    [Theory]
    [InlineData(false)] // optimised before the animator bound its clips
    [InlineData(true)] // optimised while it plays: the bound pose moves onto the skeleton
    public void An_optimised_avatar_poses_like_a_plain_one_and_keeps_only_what_is_exposed_or_carries_components(bool playFirst)
    {
        Avatar optimised = Pair(out Avatar plain);
        // Step advances both avatars, so they stay at the same clip time whichever way the theory
        // runs.
        if (playFirst) Step(7);

        AnimatorUtility.OptimizeTransformHierarchy(optimised.Root, new[] { HandPath });

        Transform root = optimised.Root.transform;
        // Hand stays because it is exposed, Sword and Body because they carry components; all end
        // up as direct children of the root.
        Assert.Equal(new[] { "Body", "Hand", "Sword" }, Children(root).Order());
        Assert.Null(optimised.Find("Hips"));
        Assert.Equal(0, optimised.Find("Hand")!.childCount); // the exposed hand keeps none of its bone children
        // The bones array keeps its slots but they hold null, so skinning has to take its matrices
        // from the animator's skeleton instead.
        Assert.All(optimised.Body.bones, Assert.Null);
        Assert.Same(root, optimised.Body.rootBone);
        Assert.False(optimised.Animator.hasTransformHierarchy);
        Assert.True(plain.Animator.hasTransformHierarchy);
        // No step lies between optimising and this check, so the pose must already be right before
        // the next frame is evaluated.
        if (playFirst) SamePose(plain, optimised); // the exposed objects stay where they were

        for (int frame = 0; frame < 60; frame += 15)
        {
            Step(15);
            SamePose(plain, optimised);
        }
    }

    [Fact]
    public void Deoptimising_rebuilds_the_hierarchy_at_the_current_pose_and_it_plays_on_like_the_plain_one()
    {
        Avatar optimised = Pair(out Avatar plain);
        Step(5);
        Transform hand = plain.Find(HandPath)!;
        AnimatorUtility.OptimizeTransformHierarchy(optimised.Root, new[] { HandPath });
        // These references are taken while optimised, so the later Same checks prove that the
        // objects were moved back and not recreated.
        Transform exposedHand = optimised.Find("Hand")!;
        Transform sword = optimised.Find("Sword")!;
        Step(20);

        AnimatorUtility.DeoptimizeTransformHierarchy(optimised.Root);

        Assert.True(optimised.Animator.hasTransformHierarchy);
        // Paths keeps sibling order, so the rebuilt children must also stand in the same order as
        // on the plain avatar.
        Assert.Equal(Paths(plain.Root.transform), Paths(optimised.Root.transform));
        Assert.Same(exposedHand, optimised.Find(HandPath)); // exposed and kept objects go back to their places
        Assert.Same(sword, optimised.Find(HandPath + "/Sword"));
        GameObject tail = optimised.Find("Hips/Tail")!.gameObject;
        Assert.False(tail.activeSelf);
        Assert.Equal((3, "Player"), (tail.layer, tail.tag));
        Transform?[] bones = optimised.Body.bones;
        Assert.Equal(new[] { "Hips", "Spine", "Arm", "Hand" }, bones.Select(b => b!.name));
        Assert.Same(optimised.Find("Hips"), optimised.Body.rootBone);
        SamePose(plain, optimised);
        for (int i = 0; i < 4; i++)
        {
            Near(plain.Find("Hips/Spine")!.localPosition, optimised.Find("Hips/Spine")!.localPosition);
            Step(10);
            SamePose(plain, optimised);
        }
        Assert.NotNull(hand);

        // And once more the other way: a rebuilt avatar optimises again.
        AnimatorUtility.OptimizeTransformHierarchy(optimised.Root, null);
        // With no exposed list the hand is gone as well, so SamePose, which needs a hand object on
        // both sides, can't be used; the vertices are compared directly.
        Step(10);
        Assert.Null(optimised.Find("Hand"));
        Vector3[] e = Skin(plain), v = Skin(optimised);
        for (int i = 0; i < e.Length; i++) Near(e[i], v[i]);
    }

    [Fact]
    public void Optimising_again_takes_the_new_exposed_list_and_bad_calls_are_handled()
    {
        Avatar a = Make();
        AnimatorUtility.OptimizeTransformHierarchy(a.Root, new[] { HandPath });
        using (var console = Debug.Capture())
        {
            // The new list replaces the old one: Hand is no longer exposed. Slashes at either end
            // of a path are accepted, and an unknown path only causes a warning that names it.
            AnimatorUtility.OptimizeTransformHierarchy(a.Root, new[] { "Hips/Spine", "Hips/Nope", "/Hips/Spine/Arm/" });
            Assert.True(console.Contains(LogType.Warning, "'Hips/Nope'"));
        }
        Assert.Equal(new[] { "Arm", "Body", "Spine", "Sword" }, Children(a.Root.transform).Order());
        Step(10);

        var plain = Make("plain");
        AnimatorUtility.DeoptimizeTransformHierarchy(plain.Root); // not optimised: nothing changes
        Assert.Equal(Paths(Make("other").Root.transform), Paths(plain.Root.transform));
        Assert.Throws<ArgumentNullException>(() => AnimatorUtility.OptimizeTransformHierarchy(null!, null));
        Assert.Throws<ArgumentNullException>(() => AnimatorUtility.DeoptimizeTransformHierarchy(null!));
    }

    [Fact]
    public void A_copy_of_an_optimised_avatar_has_a_skeleton_of_its_own()
    {
        Avatar optimised = Pair(out Avatar plain);
        AnimatorUtility.OptimizeTransformHierarchy(optimised.Root, new[] { HandPath });
        Step(10);
        GameObject copyRoot = Object.Instantiate(optimised.Root);
        var copy = new Avatar(copyRoot, copyRoot.GetComponent<Animator>()!, copyRoot.GetComponentInChildren<SkinnedMeshRenderer>()!);
        copy.Animator.speed = 0f; // the copy holds its first pose while the original plays on
        Step();
        Vector3[] held = Skin(copy);
        // Vertex 3 hangs on the hand, at the end of the chain, so it moves as soon as the playing
        // avatar advances while the copy stands still.
        Assert.NotEqual(Skin(optimised)[3], held[3]);
        Step(10);

        // Had the two shared a skeleton, the halted copy and the playing avatar would overwrite
        // each other's pose and one of these comparisons would fail.
        SamePose(plain, optimised);
        Vector3[] now = Skin(copy);
        for (int i = 0; i < held.Length; i++) Near(held[i], now[i]);

        AnimatorUtility.DeoptimizeTransformHierarchy(copyRoot);
        Assert.Equal(Paths(plain.Root.transform), Paths(copyRoot.transform));
        Assert.NotNull(optimised.Find("Hand")); // the original stays optimised
    }

    [Fact]
    public void An_optimised_avatar_plays_without_allocating()
    {
        Avatar a = Make();
        AnimatorUtility.OptimizeTransformHierarchy(a.Root, new[] { HandPath });
        // Playing and skinning once before the count starts leaves set-up allocations out of it.
        // The counter covers the current thread alone.
        Step(5);
        a.Body.UpdateSkinning();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Step();
            a.Body.UpdateSkinning();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Names come lazily and from direct children only, in sibling order; callers sort them where
    /// order doesn't matter.
    /// </summary>
    private static IEnumerable<string> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i).name;
    }

    /// <summary>
    /// Lists every descendant depth first, a parent before its children: "Hips", "Hips/Spine" and
    /// so on down to the sword, then "Hips/Tail", then "Body". Inactive objects are included.
    /// </summary>
    private static List<string> Paths(Transform root)
    {
        var list = new List<string>();
        void Walk(Transform t, string prefix)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                Transform c = t.GetChild(i);
                list.Add(prefix + c.name);
                Walk(c, prefix + c.name + "/");
            }
        }
        Walk(root, "");
        return list;
    }
}
