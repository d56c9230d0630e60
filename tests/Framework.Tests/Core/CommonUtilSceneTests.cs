/*
 * Checks CommonUtil's camera ray casts and its placing of a UI label over a scene object, against
 * real engine objects. The cast tests put boxes along the camera's axis and shoot through the
 * screen centre, then judge the returned hits together with the console lines, because the log is
 * part of the expected result. The placement tests build two cameras, a target, a canvas and a
 * label with PlacementScene, make the call, and compare positions. Screen size is shared engine
 * state, so the constructor sets it before each case.
 */
using Engine;
using Engine.Physics;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>Ray casts by layer and UI placement over scene objects.</summary>
public sealed class CommonUtilSceneTests : CoreTest
{
    /// <summary>
    /// Half of the 800 × 600 set in the constructor. A ray through it follows the camera's axis, so
    /// it meets boxes placed at x = 0 and y = 0; changing the screen size means changing this too.
    /// </summary>
    private static readonly Vector2 s_centre = new(400f, 300f);

    /// <summary>
    /// xUnit builds a new instance for each case and the base constructor runs first, so these
    /// sizes are laid over the fresh engine state.
    /// </summary>
    public CommonUtilSceneTests()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
    }

    /// <summary>A camera at the origin looking along +Z over the whole 800 × 600 screen.</summary>
    private static Camera SceneCamera(string name = "scene camera") => new GameObject(name).AddComponent<Camera>();

    /// <summary>
    /// The layer goes on the game object that carries the collider, and the object's name is what
    /// the tests read back from a hit.
    /// </summary>
    private static BoxCollider Box(string name, float z, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0f, 0f, z);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Keeps the messages in the order they were logged, so callers can check sequence as well as
    /// content.
    /// </summary>
    private List<string> Lines(string prefix) => Console.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Each row pairs the number passed in with the one box it should hit: 40 - 32 = 8, 32 leaves
    /// 0, and -1 wraps to 31. A value read as a bit mask would fail here, since 8 would then mean
    /// layer 3.
    /// </summary>
    public static TheoryData<int, string> Masks => new()
    {
        { 8, "on 8" }, { 40, "on 8" }, { 32, "on 0" }, { -1, "on 31" },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void The_mask_is_a_layer_index_taken_modulo_32(int intMask, string expected)
    {
        Camera cam = SceneCamera();
        // All three boxes lie on the same ray within the distance of 100, so only the layer
        // decides which one is returned.
        Box("on 0", 5f, 0);
        Box("on 8", 10f, 8);
        Box("on 31", 15f, 31);

        RaycastHit[] hits = CommonUtil.CameraRaycastHit(cam, s_centre, intMask, 100f)!;

        Assert.Equal([expected], hits.Select(h => h.transform!.name));
        Assert.Equal(["arryHits.Length = 1"], Lines("arryHits"));
    }

    [Fact]
    public void Without_a_camera_the_casts_answer_nothing_and_log_nothing()
    {
        // The box stands where a cast would hit it, so the empty answers below come from the
        // missing camera and not from an empty scene.
        Box("on 8", 10f, 8);

        Assert.Null(CommonUtil.CameraRaycastHit(null, s_centre, 8, 100f));
        Assert.False(CommonUtil.CameraRaycastHitName(null, s_centre, 8, "on 8"));
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void The_cast_by_name_walks_the_hits_in_order_and_stops_at_the_match()
    {
        Camera cam = SceneCamera();
        Box("near", 5f, 8);
        Box("far", 10f, 8);
        Box("farther", 15f, 8);
        // The order is read from a real cast instead of being assumed nearest first, so the test
        // holds for whatever order the engine returns.
        string[] order = CommonUtil.CameraRaycastHit(cam, s_centre, 8, 1e12f)!.Select(h => h.transform!.name).ToArray();
        // Drops the line logged by the reference cast, leaving only what the cast by name writes.
        Console.Clear();

        Assert.True(CommonUtil.CameraRaycastHitName(cam, s_centre, 8, order[1]));

        // One cast by name logs the hit count twice, hence two equal lines for a single call.
        Assert.Equal(["arryHits.Length = 3", "arryHits.Length = 3"], Lines("arryHits"));
        // The match is the second hit, so two names are logged and the third box is never
        // examined.
        Assert.Equal(order.Take(2).Select(n => "hit_name = " + n), Lines("hit_name"));
    }

    [Fact]
    public void The_cast_by_name_matches_exactly_and_examines_every_hit_when_none_matches()
    {
        Camera cam = SceneCamera();
        // The names differ from "door" only by a capital letter and by a trailing space, which
        // rules out matching that ignores case or trims.
        Box("Door", 5f, 8);
        Box("door ", 10f, 8);

        Assert.False(CommonUtil.CameraRaycastHitName(cam, s_centre, 8, "door"));
        Assert.False(CommonUtil.CameraRaycastHitName(cam, s_centre, 9, "Door"));

        // Both lines come from the first call; layer 9 holds no box, so the second call has no hit
        // to name.
        Assert.Equal(2, Lines("hit_name").Count);
    }

    private sealed record Placement(Camera Scene, Camera Ui, Transform Target, RectTransform Label, Canvas Canvas);

    /// <summary>
    /// Sets the canvas mode, camera and plane distance before the forced update, so the canvas is
    /// laid out by the time a test reads the label. The ui camera stands at x = 100, away from the
    /// scene camera, so mixing up the two cameras gives a visibly wrong position.
    /// </summary>
    private static Placement PlacementScene(RenderMode mode)
    {
        Camera scene = SceneCamera();
        Camera ui = SceneCamera("ui camera");
        ui.transform.position = new Vector3(100f, 0f, 0f);
        var target = new GameObject("cube").transform;
        target.position = new Vector3(2f, 1f, 10f);
        var canvasObject = new GameObject("canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = mode;
        if (mode == RenderMode.ScreenSpaceCamera)
        {
            canvas.worldCamera = ui;
            canvas.planeDistance = 20f;
        }
        var label = (RectTransform)new GameObject("label", typeof(RectTransform)).transform;
        label.SetParent(canvasObject.transform, false);
        label.sizeDelta = new Vector2(50f, 20f);
        Canvas.ForceUpdateCanvases();
        return new Placement(scene, ui, target, label, canvas);
    }

    [Fact]
    public void On_a_camera_canvas_the_label_lands_where_the_ui_camera_shows_the_objects_screen_point()
    {
        Placement p = PlacementScene(RenderMode.ScreenSpaceCamera);

        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, p.Target, p.Label, 0f, 0.5f, 0f);

        // The offset is added in world space before projection: target height 1 plus 0.5 gives
        // 1.5.
        Vector3 wanted = p.Scene.WorldToScreenPoint(new Vector3(2f, 1.5f, 10f));
        Vector3 seen = p.Ui.WorldToScreenPoint(p.Label.position);
        Assert.Equal(wanted.x, seen.x, 0.01f);
        Assert.Equal(wanted.y, seen.y, 0.01f);
        Assert.Equal(20f, p.Label.position.z, 0.01f); // on the canvas plane, 20 in front of the ui camera
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void On_an_overlay_canvas_the_label_lands_on_the_screen_point_itself()
    {
        Placement p = PlacementScene(RenderMode.ScreenSpaceOverlay);

        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, p.Target, p.Label, 0f, 0f, 0f);

        // An overlay canvas measures positions in screen pixels, so the label's position is
        // compared directly, without passing through the ui camera.
        Vector3 wanted = p.Scene.WorldToScreenPoint(p.Target.position);
        Assert.Equal(wanted.x, p.Label.position.x, 0.01f);
        Assert.Equal(wanted.y, p.Label.position.y, 0.01f);
    }

    [Fact]
    public void A_missing_argument_logs_param_has_null_and_moves_nothing()
    {
        Placement p = PlacementScene(RenderMode.ScreenSpaceCamera);
        Vector3 before = p.Label.position;
        // A destroyed object's transform is still a non-null C# reference, yet it must be treated
        // like a missing argument.
        var dead = new GameObject("dead").transform;
        Engine.Object.DestroyImmediate(dead.gameObject);

        CommonUtil.FixUIPositionByScenePoistion(null, p.Ui, p.Target, p.Label, 0, 0, 0);
        CommonUtil.FixUIPositionByScenePoistion(p.Scene, null, p.Target, p.Label, 0, 0, 0);
        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, null, p.Label, 0, 0, 0);
        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, p.Target, null, 0, 0, 0);
        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, dead, p.Label, 0, 0, 0);

        Assert.Equal(Enumerable.Repeat("param has null", 5), Console.OfType(LogType.Error).Select(e => e.Message));
        Assert.Equal(before, p.Label.position);
    }

    [Fact]
    public void A_failed_conversion_logs_it_and_leaves_the_label_where_it_was()
    {
        Placement p = PlacementScene(RenderMode.ScreenSpaceCamera);
        // The label's plane now faces away from the ui camera's rays: they never meet it.
        p.Label.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Turned 90 degrees about Y, the label's plane is x = 100, where the ui camera also
        // stands. The target appears right of centre, so the ray runs towards greater x and away
        // from that plane.
        p.Label.position = new Vector3(100f, 0f, -5f);
        Vector3 before = p.Label.position;

        CommonUtil.FixUIPositionByScenePoistion(p.Scene, p.Ui, p.Target, p.Label, 0, 0, 0);

        Assert.Equal(["ScreenPointToWorldPointInRectangle error"], Console.OfType(LogType.Error).Select(e => e.Message));
        Assert.Equal(before, p.Label.position);
    }
}
