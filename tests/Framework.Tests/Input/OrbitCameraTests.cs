/*
 * Feeds touches and mouse states into the engine one fixed step at a time and checks how
 * BattleCameraControl, SceneViewControl and LookAt place and turn their objects. Both Frame
 * helpers end in the same sequence of begin, fill, feed and step, with one input state kept for
 * the whole test so that movement between frames can be seen. Expected angles and distances follow
 * from fixed rates per pixel or per frame, so the number of frames a test plays is part of its
 * arithmetic.
 */
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Input;

/// <summary>The battle camera on raw touches, the mouse-driven scene view and the look-at turn.</summary>
public sealed class OrbitCameraTests : CoreTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding steps brings no rounding error.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly InputState _state = new();

    private void Frame(params Touch[] touches) => Frame(s => { foreach (Touch t in touches) s.AddTouch(t); });

    private void Frame(Action<InputState> set)
    {
        // The order matters: the state is opened first, then filled, then fed, so the step that
        // follows already sees these values.
        _state.BeginFrame();
        set(_state);
        Engine.Input.Feed(_state, Dt);
        EngineLoop.Step(Dt);
    }

    /// <summary>
    /// Positions and deltas are given separately, and nothing derives one from the other. Turning
    /// tests rely on the delta, zoom tests on the positions.
    /// </summary>
    private static Touch Finger(int id, TouchPhase phase, Vector2 at, Vector2 delta = default) =>
        new() { fingerId = id, phase = phase, position = at, deltaPosition = delta, deltaTime = Dt, tapCount = 1 };

    /// <summary>
    /// Without an argument the target stands at the origin, so the camera's own position is then
    /// also its offset from the target.
    /// </summary>
    private static BattleCameraControl MakeBattle(Vector3 targetAt = default)
    {
        var target = new GameObject("role");
        target.transform.position = targetAt;
        var camera = new GameObject("camera").AddComponent<BattleCameraControl>();
        camera.target = target;
        return camera;
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);

    [Fact]
    public void A_one_finger_drag_turns_yaw_by_the_speed_and_lifts_a_zero_pitch_to_its_floor()
    {
        BattleCameraControl camera = MakeBattle();
        Frame();
        // The pitch floor of 5° is not applied on its own. An untouched camera keeps 0 until the
        // first turn.
        Assert.Equal(0f, camera.yRotate);

        Frame(Finger(0, TouchPhase.Moved, new Vector2(500, 300), new Vector2(100, 0)));

        // 100 pixels give 14°, that is 0.14° of yaw per pixel.
        Near(14f, camera.xRotate);
        Assert.Equal(5f, camera.yRotate);
        Near(14f, camera.transform.eulerAngles.y);
        Near(5f, camera.transform.eulerAngles.x);
        // Placed at the distance behind its view direction from the target.
        Near(16f, camera.transform.position.magnitude);
        // This product equals the full length of 16 only if the camera lies exactly opposite its
        // view direction, so together with the line above it fixes both distance and direction.
        Near(16f, Vector3.Dot(-camera.transform.forward, camera.transform.position));
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void Only_a_moving_finger_turns_it(TouchPhase phase)
    {
        BattleCameraControl camera = MakeBattle();
        // The delta is not zero, so only the phase can keep the camera from turning.
        Frame(Finger(0, phase, new Vector2(500, 300), new Vector2(100, 40)));
        Assert.Equal((0f, 0f), (camera.xRotate, camera.yRotate));
    }

    [Fact]
    public void Three_fingers_change_nothing_and_a_finger_moving_up_lowers_the_pitch_within_its_limits()
    {
        BattleCameraControl camera = MakeBattle();
        Frame(Finger(0, TouchPhase.Moved, new(100, 100), new(10, 10)), Finger(1, TouchPhase.Moved, new(200, 200), new(10, 10)),
            Finger(2, TouchPhase.Moved, new(300, 300), new(10, 10)));
        Assert.Equal((0f, 0f, 16f), (camera.xRotate, camera.yRotate, camera.curDistance));

        // Starts between the limits of 5 and 40 so that the next step is not cut off. Pitch moves
        // 0.12° per pixel: 30 - 50 × 0.12 = 24.
        camera.yRotate = 30f;
        Frame(Finger(0, TouchPhase.Moved, new(100, 100), new(0, 50))); // 50 px up: −6°
        Near(24f, camera.yRotate);
        // 1000 pixels would be 120°, far past either limit, so the pitch stops at 5 here and at 40
        // on the way back.
        Frame(Finger(0, TouchPhase.Moved, new(100, 100), new(0, 1000)));
        Assert.Equal(5f, camera.yRotate);
        Frame(Finger(0, TouchPhase.Moved, new(100, 100), new(0, -1000)));
        Assert.Equal(40f, camera.yRotate);
        // With both locks set the drag is ignored. Yaw is still 0 because no earlier drag had a
        // horizontal part.
        camera.xLock = camera.yLock = true;
        Frame(Finger(0, TouchPhase.Moved, new(100, 100), new(300, 300)));
        Assert.Equal((0f, 40f), (camera.xRotate, camera.yRotate));
    }

    [Fact]
    public void Zoom_steps_once_per_frame_first_frame_spreading_and_holds_its_limits()
    {
        BattleCameraControl camera = MakeBattle();
        // Places two fingers at equal distances from x = 400 with the given gap and returns the
        // camera distance after the frame. Only the second finger's phase varies, so one moving
        // finger is enough to zoom.
        float Pinch(float gap, TouchPhase phase1 = TouchPhase.Moved)
        {
            Frame(Finger(0, TouchPhase.Stationary, new(400 - gap / 2, 300)), Finger(1, phase1, new(400 + gap / 2, 300)));
            return camera.curDistance;
        }

        // The stored fingers start at the origin, so the first zoom frame counts as spreading.
        Assert.Equal(15.5f, Pinch(10));
        // Spreading frames walk to 8 and stay there.
        for (int i = 0; i < 15; i++) Pinch(20 + i * 10);
        // Each spreading frame takes off 0.5 whatever the size of the change: 15.5 - 15 × 0.5 = 8.
        Assert.Equal(8f, camera.curDistance);
        Assert.Equal(8f, Pinch(500));
        // Closing frames walk to 20 and stay there.
        for (int i = 0; i < 24; i++) Pinch(400 - i * 10);
        // Closing adds 0.5 a frame: 8 + 24 × 0.5 = 20. The first gap, 400, already counts as
        // closing because the last one was 500.
        Assert.Equal(20f, camera.curDistance);
        Assert.Equal(20f, Pinch(100));
        // A frame where no finger moves does nothing.
        Assert.Equal(20f, Pinch(500, TouchPhase.Stationary));
    }

    [Fact]
    public void Sixteen_spreads_reach_eight_eight_closes_reach_twenty_and_parallel_fingers_zoom_out()
    {
        BattleCameraControl camera = MakeBattle();
        void Two(Vector2 a, Vector2 b) => Frame(Finger(0, TouchPhase.Moved, a), Finger(1, TouchPhase.Moved, b));

        // The gap grows by 20 pixels a frame, and sixteen steps of 0.5 take the distance from 16
        // to 8.
        for (int i = 0; i < 16; i++) Two(new(400 - 10 * (i + 1), 300), new(400 + 10 * (i + 1), 300));
        Assert.Equal(8f, camera.curDistance);
        camera.curDistance = 16f;
        // Starts with a gap of 300 after the 320 left by the loop above, so all eight frames
        // close: 16 + 8 × 0.5 = 20.
        for (int i = 0; i < 8; i++) Two(new(240 + 10 * (i + 1), 300), new(560 - 10 * (i + 1), 300));
        Assert.Equal(20f, camera.curDistance);
        // Two fingers moving together keep their distance: that counts as closing.
        camera.curDistance = 18f;
        for (int i = 0; i < 3; i++) Two(new(100 + 30 * i, 300), new(200 + 30 * i, 300));
        // The gap is 100 in all three frames, and each adds 0.5: 18 + 1.5.
        Assert.Equal(19.5f, camera.curDistance);
    }

    [Fact]
    public void Values_written_from_lua_are_placed_as_they_are_until_the_next_turn()
    {
        BattleCameraControl camera = MakeBattle(new Vector3(1, 0, 2));
        var cfg = new GameObject("preset").AddComponent<BattleCameraCfg>();
        camera.xRotate = cfg.xRotate;
        camera.yRotate = cfg.yRotate;
        camera.curDistance = cfg.curDistance;
        camera.targetOffset = new Vector3(0, 1, 0);
        // Two frames without touches show that the written values do not drift from one frame to
        // the next.
        Frame();
        Frame();

        Assert.Equal(23f, camera.yRotate);
        Near(23f, camera.transform.eulerAngles.x);
        Near(220f, camera.transform.eulerAngles.y);
        // The target's position (1, 0, 2) plus the offset (0, 1, 0): the camera keeps its distance
        // from this point, not from the target itself.
        Vector3 lookAt = new(1, 1, 2);
        Near(16f, Vector3.Distance(camera.transform.position, lookAt));

        // Without a target the camera must leave its transform alone, so the position set here has
        // to survive the frame.
        camera.target = null;
        camera.transform.position = Vector3.zero;
        Frame();
        Assert.Equal(Vector3.zero, camera.transform.position);
    }

    private static SceneViewControl MakeSceneView(float distance, out GameObject target)
    {
        target = new GameObject("model");
        target.transform.position = new Vector3(0, 0, 5);
        var go = new GameObject("viewer");
        go.SetActive(false);
        var view = go.AddComponent<SceneViewControl>();
        view.target = target;
        // The field is private, so it is set by reflection under its name; renaming it makes this
        // line throw. The object is still inactive, so the value is there before the component
        // wakes.
        typeof(SceneViewControl).GetField("distance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, distance);
        go.SetActive(true);
        return view;
    }

    [Fact]
    public void The_scene_view_gathers_angles_while_disabled_and_applies_them_at_once()
    {
        SceneViewControl view = MakeSceneView(4f, out GameObject target);
        // Sets a known mouse position before the button goes down, so the later movement is four
        // steps of 2 pixels.
        Frame(s => s.mousePosition = new Vector2(100, 100));
        Assert.Same(view, SceneViewControl._instance);
        for (int i = 0; i < 4; i++)
            Frame(s => { s.SetMouseButton(0, true); s.mousePosition = new Vector2(100 + 2 * (i + 1), 100); });
        Frame(s => { s.SetMouseButton(0, false); s.mousePosition = new Vector2(300, 300); }); // moves without the button: not gathered
        // Up to here the angles are only gathered. The view has not been moved yet.
        Assert.Equal(Vector3.zero, view.transform.position);

        view.ActionEnable = true;
        Frame(s => s.mousePosition = new Vector2(300, 300));

        float yaw = view.transform.eulerAngles.y;
        Assert.True(yaw > 1f, $"yaw {yaw}");
        Near(4f, Vector3.Distance(view.transform.position, target.transform.position));
        // Equals the distance of 4 only when the view looks straight at the target.
        Near(4f, Vector3.Dot(view.transform.forward, target.transform.position - view.transform.position));
    }

    [Fact]
    public void Look_at_turns_toward_its_target_and_does_nothing_without_one()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(10, 0, 0);
        var looker = new GameObject("looker").AddComponent<LookAt>();
        Frame();
        Assert.Equal(Quaternion.identity, looker.transform.rotation);
        looker.target = target.transform;
        Frame();
        // A product of 1 between unit vectors means the object faces the target fully after a
        // single step.
        Near(1f, Vector3.Dot(looker.transform.forward, Vector3.right));
    }
}
