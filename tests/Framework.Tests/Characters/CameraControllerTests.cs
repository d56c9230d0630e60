/*
 * Covers the camera controller in its two modes: circling a tagged target, with pinch zoom, drag
 * rotation, wall avoidance and tap to walk, and free translation over the ground. Most tests build
 * the scene, step one frame so that the camera links its target and takes its first place, and
 * then pass gestures to the handlers directly. The last test goes through the gesture service to
 * check which drags arrive. Positions are compared with values worked out from the look-at point,
 * yaw, pitch and distance.
 */
using Engine;
using Engine.AI;
using Engine.Physics;
using Framework.Tests.Input;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class CameraControllerTests : RoleTest
{
    private static readonly Vector3 Look = new(5, 1, 5); // the target's position plus the offset

    /// <summary>
    /// Tap positions such as (400, 599) are pixels of this screen size, so it has to be fixed.
    /// </summary>
    public CameraControllerTests() => Screen.SetSize(800, 600);

    /// <summary>
    /// Builds the object inactive and activates it last, so that the controller wakes with its
    /// settings in place. The target is found by its tag.
    /// </summary>
    private static CameraController Camera(Action<CameraController>? settings = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.SetActive(false);
        go.AddComponent<Camera>();
        var cc = go.AddComponent<CameraController>();
        cc.targetLinkTag = true;
        cc.targetOffset = new Vector3(0, 1, 0);
        settings?.Invoke(cc);
        go.SetActive(true);
        return cc;
    }

    private static GameObject Target() => Player(new Vector3(5, 0, 5)).gameObject;

    /// <summary>
    /// One finger carries the drag delta and the tap position, while the pinch is set on the
    /// gesture itself; a test fills in just the part its handler reads.
    /// </summary>
    private static TouchGesture Gesture(Vector2 delta = default, Vector2 start = default, float pinch = 0f)
    {
        var g = new TouchGesture { deltaPinchDistance = pinch };
        g.AddTouchFinger(new BaseFinger { fingerId = 0, deltaPosition = delta, startPosition = start, position = start });
        return g;
    }

    private static BoxCollider Wall(Vector3 at, int layer)
    {
        var go = new GameObject("wall") { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        // Almost without depth, so the hit distance is practically the distance at which the wall
        // is placed.
        box.size = new Vector3(4, 4, 0.002f);
        return box;
    }

    private static BoxCollider Ground()
    {
        var go = new GameObject("ground");
        // The box is one unit high and centred at -0.5, which puts its top at height 0; it spans 0
        // to 10 in x and z.
        go.transform.position = new Vector3(5, -0.5f, 5);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 1, 10);
        return box;
    }

    [Fact]
    public void The_first_placement_clamps_the_pitch_to_five_and_sits_four_units_behind_the_look_at_point()
    {
        Target();
        CameraController cc = Camera();
        EngineLoop.Step(0.02f);
        Assert.Equal((0f, 5f, 4f), (cc.xCurRotate, cc.yCurRotate, cc.curDistance));
        // Turning (0, 0, -4) by the pitch gives a point behind and slightly above the look-at
        // point, four units away.
        Near(Look + Quaternion.Euler(5, 0, 0) * new Vector3(0, 0, -4), cc.transform.position);
        Assert.Equal(4f, Vector3.Distance(Look, cc.transform.position), 3);
        Assert.Equal(5f, cc.transform.eulerAngles.x, 3);
    }

    public static TheoryData<float, float, float[]> Pinches() => new()
    {
        { 4f, 1f, [3.5f, 3f, 2.5f, 2f, 2f] },     // spreading fingers zoom in down to the nearest distance
        { 4f, -1f, [4.5f, 5f, 5.5f, 6f, 6f] },
        { 5.8f, -1f, [6.3f, 6.3f] },              // the limit is tested before the step
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Pinches_zoom_in_steps_between_the_two_distances(float from, float spread, float[] distances)
    {
        Target();
        CameraController cc = Camera(c => c.curDistance = from);
        EngineLoop.Step(0.02f);
        foreach (float expected in distances)
        {
            // No frame is stepped between the pinch and the assertions: the handler itself moves
            // the camera.
            cc.OnPinch(Gesture(pinch: spread));
            Assert.Equal(expected, cc.curDistance, 4);
            Assert.Equal(expected, Vector3.Distance(Look, cc.transform.position), 3);
        }
    }

    [Fact]
    public void A_drag_turns_the_yaw_which_wraps_past_a_full_turn()
    {
        Target();
        // Close to a full turn, so the 20 degrees of the drag lead to 370, which must be stored as
        // 10.
        CameraController cc = Camera(c => c.xCurRotate = 350);
        EngineLoop.Step(0.02f);
        cc.OnDrag(Gesture(new Vector2(100, 0))); // 100 px × 10 × 0.02 = 20 degrees
        Assert.Equal(10f, cc.xCurRotate, 3);
        cc.OnDrag(Gesture(new Vector2(0, -1000))); // down the screen raises the pitch, up to its limit
        Assert.Equal(40f, cc.yCurRotate, 3);
        Near(Look + Quaternion.Euler(40, 10, 0) * new Vector3(0, 0, -4), cc.transform.position);
    }

    [Fact]
    public void A_wall_pulls_the_camera_a_quarter_of_the_way_in_and_a_short_distance_leaves_it()
    {
        Target();
        // Yaw 0, pitch 5: the camera looks along +z, so a wall across z hides the look-at point from behind.
        Vector3 back = Quaternion.Euler(5, 0, 0) * new Vector3(0, 0, -1);
        // Three units behind the look-at point, between it and the camera's place at four. The
        // camera goes to three quarters of the hit distance: 3 × 0.75 = 2.25.
        Wall(Look + back * 3, 9);
        CameraController cc = Camera(c => c.hitLayer = 9);
        EngineLoop.Step(0.02f);
        Assert.Equal(2.25f, Vector3.Distance(Look, cc.transform.position), 2);
        Near(Look + back * 2.25f, cc.transform.position, 0.02f);
        // Pulling the camera in must not turn it away from the look-at point.
        Near((Look - cc.transform.position).normalized, cc.transform.forward, 1e-3f);
    }

    [Fact]
    public void Below_the_threshold_the_camera_stays_where_it_was()
    {
        Target();
        Vector3 back = Quaternion.Euler(5, 0, 0) * new Vector3(0, 0, -1);
        // Two is also the nearest zoom distance, so the pinch below leaves curDistance alone and
        // the wall is the only thing that could move the camera.
        CameraController cc = Camera(c => { c.hitLayer = 9; c.curDistance = 2; });
        EngineLoop.Step(0.02f);
        Vector3 before = cc.transform.position;
        // Added after the first placement, so the stored position is one taken with a free view.
        Wall(Look + back * 1.5f, 9);
        cc.OnPinch(Gesture(pinch: 1f)); // a forced placement that meets the wall: 2 is not above 2.05
        Assert.Equal(before, cc.transform.position);
    }

    [Fact]
    public void Gears_below_two_count_as_five_with_one_warning()
    {
        Target();
        Vector3 back = Quaternion.Euler(5, 0, 0) * new Vector3(0, 0, -1);
        Wall(Look + back * 3, 9);
        CameraController cc = Camera(c => { c.hitLayer = 9; c.gears = 1; });
        // Several frames show that the warning is not repeated with each placement, while the
        // distance is the 2.25 that five gears give.
        Step(3, 0.02f);
        Assert.Equal(2.25f, Vector3.Distance(Look, cc.transform.position), 2);
        Assert.Single(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("gears 1 is below 2"));
    }

    [Fact]
    public void A_tap_walks_the_target_to_the_ground_point_unless_the_stick_is_held()
    {
        Ground();
        GameObject target = Target();
        BoxCollider body = target.AddComponent<BoxCollider>();
        body.center = new Vector3(0, 1, 0);
        var stickGo = new GameObject("stick") { tag = "joystick" };
        stickGo.SetActive(false);
        Joystick stick = stickGo.AddComponent<Joystick>();
        CameraController cc = Camera(c => c.joystickLinkTag = true);
        // Active before the first step, by the end of which the camera has linked the stick
        // through its tag.
        stickGo.SetActive(true);
        EngineLoop.Step(0.02f);
        Assert.Same(stick, cc.joystick);
        var stops = 0;
        RoleController rc = target.GetComponent<RoleController>()!;
        // Replaces the role's stop action with a counter, which rises once for each tap that is
        // accepted.
        rc.NavMeshStop = () => stops++;
        Vector3 ground = new(6, 0, 7);
        // Projecting the ground point to the screen gives the pixel whose ray leads back to it, so
        // the agent's destination can be compared with the same point.
        Vector2 screen = (Vector2)cc.GetComponent<Camera>()!.WorldToScreenPoint(ground);

        // While the stick is in use the tap is ignored: no path is set and the body's collider
        // stays on.
        stick._isUseing = true;
        cc.OnClick(Gesture(start: screen));
        Assert.False(target.GetComponent<NavMeshAgent>()!.hasPath);
        Assert.True(body.enabled);

        stick._isUseing = false;
        cc.OnClick(Gesture(start: screen));
        NavMeshAgent agent = target.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.hasPath);
        Near(ground, agent.destination, 0.01f);
        // An accepted tap switches the target's collider off, which the ignored tap did not.
        Assert.False(body.enabled);
        Assert.Equal(1, stops);

        cc.OnClick(Gesture(start: new Vector2(400, 599))); // the sky: nothing within 500 units
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_tap_without_the_target_agent_is_an_error_unless_taps_do_not_walk()
    {
        Ground();
        // Carries the tag but no agent, so the camera follows it and the tap has nothing to send
        // walking.
        var target = new GameObject("Player") { tag = "Player" };
        CameraController cc = Camera();
        EngineLoop.Step(0.02f);
        var e = Assert.Throws<InvalidOperationException>(() => cc.OnClick(Gesture(start: new Vector2(400, 100))));
        Assert.Equal("player is not agent or camera not found", e.Message);
        cc.withAgent = false;
        // The same tap now returns without an exception.
        cc.OnClick(Gesture(start: new Vector2(400, 100)));
        _ = target;
    }

    [Fact]
    public void Translation_mode_pans_against_the_finger_on_the_ground_inside_its_area_and_pinches_along_the_view()
    {
        var areaGo = new GameObject("area");
        var area = areaGo.AddComponent<BoxCollider>();
        // Six units wide around the origin, which limits x to -3 to 3.
        area.size = new Vector3(6, 20, 20);
        area.isTrigger = true;
        var go = new GameObject("Main Camera");
        go.SetActive(false);
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.rotation = Quaternion.Euler(45, 0, 0);
        go.AddComponent<Camera>();
        var cc = go.AddComponent<CameraController>();
        cc.cameraControlType = CameraController.CameraControllerType.Translation;
        cc.cameraMoveArea = area;
        go.SetActive(true);
        EngineLoop.Step(0.02f);

        cc.OnDrag(Gesture(new Vector2(40, 0))); // 40 px × 0.05 = 2 units against the right vector
        EngineLoop.Step(0.02f);
        Near(new Vector3(-2, 10, 0), go.transform.position);
        // From -2 the full five units would lead to -7; the area stops the camera at -3.
        cc.OnDrag(Gesture(new Vector2(100, 0)));  // 5 more: kept inside the area (x ≥ −3)
        EngineLoop.Step(0.02f);
        Near(new Vector3(-3, 10, 0), go.transform.position);
        cc.OnDrag(Gesture(new Vector2(0, -40)));  // down the screen: forward on the ground, the height kept
        EngineLoop.Step(0.02f);
        // The 2 units follow the view direction, which points 45 degrees down. Only its horizontal
        // part counts, 2 × cos 45° = √2, and the height stays at 10.
        Near(new Vector3(-3, 10, MathF.Sqrt(2)), go.transform.position);

        // Unlike a drag, a pinch follows the whole view direction, so the height changes too: 6 ×
        // 0.5 = 3 units. The orbit distance takes no part and keeps its 4.
        for (int i = 0; i < 6; i++) cc.OnPinch(Gesture(pinch: 1f)); // 0.5 forward each, no limit
        Near(new Vector3(-3, 10, MathF.Sqrt(2)) + go.transform.forward * 3, go.transform.position);
        Assert.Equal(4f, cc.curDistance);
    }

    [Fact]
    public void Smooth_translation_eases_toward_the_goal()
    {
        var go = new GameObject("Main Camera");
        go.SetActive(false);
        go.AddComponent<Camera>();
        var cc = go.AddComponent<CameraController>();
        cc.cameraControlType = CameraController.CameraControllerType.Translation;
        cc.translationType = CameraController.TranslationType.SmoothTranslate;
        go.SetActive(true);
        EngineLoop.Step(0.02f);
        // 40 px × 0.05 sets the goal 2 units to the right; the drag moves the goal, and the frames
        // bring the camera there.
        cc.OnDrag(Gesture(new Vector2(-40, 0)));
        EngineLoop.Step(0.1f); // half of the way: 0.1 × 5
        Near(new Vector3(1, 0, 0), go.transform.position);
        // Each step of 0.1 s halves what is left, so after 30 of them the remainder is far below
        // the tolerance.
        Step(30, 0.1f);
        Near(new Vector3(2, 0, 0), go.transform.position);
    }

    [Fact]
    public void Only_scene_drags_reach_it_through_the_gesture_service()
    {
        var scene = new GestureScene();
        GestureScene.MakeService();
        Target();
        CameraController cc = Camera();
        const TouchPhase Began = TouchPhase.Began, Moved = TouchPhase.Moved, Ended = TouchPhase.Ended;
        static Touch T(int id, TouchPhase phase, float x, float dx)
        {
            Touch t = GestureScene.T(id, phase, x, 300);
            t.deltaPosition = new Vector2(dx, 0);
            return t;
        }
        // Plays one finger from touch to release. The first 10 px do not turn the camera; only the
        // 50 px that follow do, 50 × 10 × 0.02 = 10 degrees.
        void Drag(int id, float x)
        {
            scene.Frame(T(id, Began, x, 0));
            scene.Frame(T(id, Moved, x + 10, 10));
            scene.Frame(T(id, Moved, x + 60, 50)); // a drag of 50 px: 10 degrees
            scene.Frame(T(id, Ended, x + 60, 0));
        }
        // A drag that begins on a UI element belongs to the UI and must not reach the camera.
        Drag(0, 400); // on the UI button
        Assert.Equal(0f, cc.xCurRotate);
        Drag(1, 100);
        Assert.Equal(10f, cc.xCurRotate, 3);
        // A disabled controller no longer receives drags, so the yaw keeps its last value.
        cc.enabled = false;
        Drag(2, 100);
        Assert.Equal(10f, cc.xCurRotate, 3);
    }
}
