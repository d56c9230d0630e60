/*
 * Checks small scene helpers (a name label, interactive items, mount lists, a transform
 * constraint, a breakable object and a bone counter) by what they leave in the scene and in the
 * log. A test builds its objects by hand or through the factories Label and Breakable, sets the
 * helper's fields, and calls Step where the helper works frame by frame. It then reads positions,
 * flags, layers or the messages held in Console. Settings must be in place before the first Step,
 * since that frame already acts on them.
 */
using Engine;
using Engine.Animation;
using Engine.UI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class SceneRoleHelperTests : CoreTest
{
    /// <summary>
    /// The camera keeps its default place and rotation, so a role with positive z is in front of it
    /// and one with negative z is behind; the test coordinates depend on that.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("main") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Returns a label that is already switched on and bound to the role under the name "Aria". The
    /// 800 by 600 screen fixes the expected position: a role straight ahead projects to the middle,
    /// (400, 300). The limit, the text component and the info are set before Visiable, so the first
    /// Step sees a complete label.
    /// </summary>
    private static ShowPlayerName Label(Camera camera, GameObject role, int maxDistance)
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("label", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 30);
        var label = go.AddComponent<ShowPlayerName>();
        label.NameText = go.AddComponent<Text>();
        label.maxDistance = maxDistance;
        label.SetInfo(camera, camera, role, "Aria");
        label.Visiable();
        return label;
    }

    /// <summary>
    /// With a limit of 20, distance 10 shows the label and distance 20 does not, so the comparison
    /// is strict. The last row is 19.9 away, within the limit, and is hidden only because its depth
    /// in front of the camera is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true)]    // in front, nearer than the limit
    [InlineData(0f, 20f, false)]   // exactly at the limit
    [InlineData(0f, -1f, false)]   // behind the camera, however near
    [InlineData(19.9f, 0f, false)] // beside it: not in front
    public void The_label_shows_only_for_a_role_nearer_than_the_limit_and_in_front(float x, float z, bool shown)
    {
        Camera camera = MainCamera();
        var role = new GameObject("role");
        role.transform.position = new Vector3(x, 0, z);
        ShowPlayerName label = Label(camera, role, 20);
        // Kept so that the hidden cases can prove the label was not moved either, rather than only
        // that its text was disabled.
        Vector3 before = label.transform.position;
        Step();

        Assert.Equal("Aria", label.NameText!.text);
        Assert.Equal(shown, label.NameText.enabled);
        if (shown) Assert.Equal(new Vector3(400, 300, 0), label.transform.position); // over the role, mid-screen
        else Assert.Equal(before, label.transform.position);
    }

    /// <summary>
    /// A role behind the camera makes idleness visible: a label that still did its work would
    /// disable the text, so text that stays enabled after a Step means the frame was skipped.
    /// </summary>
    [Fact]
    public void The_label_is_idle_until_shown_and_hiding_clears_it()
    {
        Camera camera = MainCamera();
        var role = new GameObject("role");
        role.transform.position = new Vector3(0, 0, -5); // would hide the text
        ShowPlayerName label = Label(camera, role, 20);
        label.IsShow = false;
        Step();
        Assert.True(label.NameText!.enabled);

        // Showing it again undoes the IsShow = false above, so that Invisable is seen to clear the
        // flag, the text and the player by itself.
        label.Visiable();
        label.Invisable();
        Step();
        Assert.Equal((false, "", null), (label.IsShow, label.NameText.text, label.Player));
        Assert.True(label.NameText.enabled);
    }

    /// <summary>
    /// The layer name is unknown at first, so both items keep layers 3 and 4. The warning about it
    /// comes once for the two of them, while the "----" line is logged once per item. After the
    /// name is given to layer 9, a new item moves there.
    /// </summary>
    [Fact]
    public void An_item_moves_to_the_interactive_layer_or_keeps_its_own_and_warns_once_without_it()
    {
        var first = new GameObject("lever") { layer = 3 };
        first.AddComponent<InteractiveItem>();
        var second = new GameObject("door") { layer = 4 };
        second.AddComponent<InteractiveItem>();
        Step();
        Assert.Equal((3, 4), (first.layer, second.layer));
        Assert.Single(Console.OfType(LogType.Warning), w => w.Message.Contains("\"interactiveItem\""));
        Assert.Equal(2, Console.Entries.Count(e => e.Message == "----"));

        LayerMask.SetLayerName(9, "interactiveItem");
        var third = new GameObject("chest");
        third.AddComponent<InteractiveItem>();
        Step();
        Assert.Equal(9, third.layer);
    }

    [Fact]
    public void Mounts_answer_by_index_and_name_index_and_count_outside_the_list()
    {
        var go = new GameObject("saddle");
        // Inactive while the list is filled in, so that activation finds the seat already in
        // place.
        go.SetActive(false);
        var mounts = go.AddComponent<SceneMounts>();
        var seat = new GameObject("seat").transform;
        // The private field is looked up on Mounts because reflection on a derived type does not
        // return private fields of its base. Renaming _mounts would make GetField return null and
        // break this test at run time, not at compile time.
        typeof(Mounts).GetField("_mounts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(mounts, new List<Transform?> { seat });
        go.SetActive(true);

        Assert.Same(seat, mounts.GetMount(0));
        // With one mount, index 0 is the only valid one. Index 1 is just past the end, and the
        // message must give both the index asked for and the count.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => mounts.GetMount(1));
        Assert.Contains("1", error.Message);
        Assert.Contains("1 mounts", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => mounts.GetMount(-1));

        // The newest SceneMounts takes over Instance. Destroying it does not hand the role back to
        // the first one, although that is still in the scene: Instance is then no longer alive.
        Assert.Same(mounts, SceneMounts.Instance);
        var later = new GameObject("later").AddComponent<SceneMounts>();
        Assert.Same(later, SceneMounts.Instance);
        Engine.Object.DestroyImmediate(later.gameObject);
        Assert.False(Engine.Object.IsAlive(SceneMounts.Instance));
    }

    /// <summary>
    /// Position and rotation offsets are added and the scale offset is multiplied per axis: (1,2,3)
    /// + (0,1,0) gives (1,3,3), a yaw of 30 + 90 gives 120, and 2 × (1, 0.5, 3) gives (2, 1, 6).
    /// The angle is compared to three decimals to absorb float rounding.
    /// </summary>
    [Fact]
    public void A_constraint_copies_position_rotation_and_scale_with_its_offsets()
    {
        var target = new GameObject("target").transform;
        target.position = new Vector3(1, 2, 3);
        target.eulerAngles = new Vector3(0, 30, 0);
        target.localScale = new Vector3(2, 2, 2);
        var follower = new GameObject("follower").AddComponent<TranformContraint>();
        follower.target = target;
        follower.useOffsetPos = true;
        follower.offsetPos = new Vector3(0, 1, 0);
        follower.useOffsetRot = true;
        follower.offsetRot = new Vector3(0, 90, 0);
        follower.useOffsetScl = true;
        follower.offsetScl = new Vector3(1, 0.5f, 3);
        Step();

        Assert.Equal(new Vector3(1, 3, 3), follower.transform.position);
        Assert.Equal(120f, follower.transform.eulerAngles.y, 3);
        Assert.Equal(new Vector3(2, 1, 6), follower.transform.localScale);

        // Moving the target afterwards proves that the copy is made again in later frames, not
        // just at the start.
        target.position = new Vector3(5, 0, 0);
        Step();
        Assert.Equal(new Vector3(5, 1, 0), follower.transform.position);
    }

    [Fact]
    public void A_constraint_without_a_target_does_nothing_and_warns_once()
    {
        var follower = new GameObject("follower").AddComponent<TranformContraint>();
        follower.transform.position = new Vector3(7, 0, 0);
        // Three frames, so that a warning repeated per frame would break the single-warning check
        // below.
        Step(3);
        Assert.Equal(new Vector3(7, 0, 0), follower.transform.position);
        Assert.Single(Console.OfType(LogType.Warning), w => w.Message.Contains("follower"));
    }

    /// <summary>
    /// Builds a crate whose clip "break" lasts 0.5 s, or one with no animation at all, in which
    /// case the out value is null. Automatic play is off, so a playing clip can only come from
    /// Break.
    /// </summary>
    private static BreakAni Breakable(bool withAnimation, out Engine.Animation.Animation? animation)
    {
        var go = new GameObject("crate");
        animation = null;
        if (withAnimation)
        {
            animation = go.AddComponent<Engine.Animation.Animation>();
            animation.playAutomatically = false;
            animation.AddClip(new AnimationClip { name = "break", length = 0.5f }, "break");
        }
        return go.AddComponent<BreakAni>();
    }

    [Fact]
    public void Break_plays_the_clip_once_and_the_object_goes_when_it_has_finished()
    {
        BreakAni crate = Breakable(true, out Engine.Animation.Animation? animation);
        Step();
        crate.Break();
        Assert.True(animation!.IsPlaying("break"));
        // Five frames of 0.05 s bring the clip to 0.25 s, halfway. The six after the second Break
        // bring it to 0.55 s, past its end. Had that call restarted the clip, only 0.3 s would
        // have played and the crate would still be alive.
        Step(5, 0.05f);
        crate.Break(); // ignored: it does not start the clip again
        Step(6, 0.05f);
        Assert.False(Engine.Object.IsAlive(crate.gameObject));
    }

    [Fact]
    public void Reset_before_the_end_keeps_the_object_and_without_animation_it_is_only_marked()
    {
        BreakAni crate = Breakable(true, out Engine.Animation.Animation? animation);
        Step();
        crate.Break();
        // Switched off by hand so that Reset has to bring the object back as well as clear the
        // break flag.
        crate.gameObject.SetActive(false);
        crate.Reset();
        Assert.True(crate.gameObject.activeSelf);
        Assert.False(crate._bIsBreak);
        // With the clip stopped, a break still being waited for could end now; three more frames
        // show that Reset called it off.
        animation!.Stop();
        Step(3);
        Assert.True(Engine.Object.IsAlive(crate.gameObject));

        BreakAni bare = Breakable(false, out _);
        Step();
        Assert.True(Console.Contains(LogType.Log, "Without animations component"));
        bare.Break();
        // Thirty frames give a delayed removal time to happen; without an animation the crate is
        // flagged as broken but stays.
        Step(30);
        Assert.True(bare._bIsBreak);
        Assert.True(Engine.Object.IsAlive(bare.gameObject));
    }

    [Fact]
    public void Draw_bones_counts_each_renderers_bones()
    {
        var root = new GameObject("avatar");
        var hips = new GameObject("Bip001 Pelvis").transform;
        hips.SetParent(root.transform, false);
        var hand = new GameObject("hand").transform;
        hand.SetParent(hips, false);
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.bones = [hips, hand];
        var draw = root.AddComponent<DrawBones>();

        draw.DrawSkeletons();
        Assert.Equal("Bones:2\tbody\n", draw.stats);
        // The second call must give the same text, which shows that stats is rebuilt on each call
        // instead of growing.
        draw.DrawSkeletons();
        Assert.Equal("Bones:2\tbody\n", draw.stats);
    }
}
