/*
 * Drives an on-screen Joystick with scripted touches and checks the axis values it writes, the
 * thumb's position and its start and up events. MakeStick puts a stick in the middle of the
 * screen, Frame plays one frame of touches, and the results are read from InputManager's
 * "Horizontal" and "Vertical" axes. Further tests cover the reverse path, where the thumb follows
 * axis values written elsewhere, and dynamic sticks, shared axis names, anchor presets and
 * direction tips. Tests that play touches call MakeService before they build the stick.
 */
using Engine;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class JoystickTests : GestureTest
{
    private static readonly Vector2 Centre = new(400, 300); // the stick is 120×120 (radius 60) in the screen's middle
    private const TouchPhase Began = TouchPhase.Began, Moved = TouchPhase.Moved, Ended = TouchPhase.Ended;
    /// <summary>
    /// Counted by the listeners that MakeStick adds. They start at zero because xUnit makes a new
    /// instance for each test case.
    /// </summary>
    private int _starts, _moves, _ups;

    private Joystick MakeStick(Action<Joystick>? settings = null)
    {
        Engine.Object.DestroyImmediate(Button); // the stick takes the button's place
        Image img = Scene.AddImage("stick", Vector2.zero, new Vector2(120, 120));
        // The stick stays inactive until its thumb, settings and listeners are in place, so waking
        // sees the final type and area and no early event is missed.
        img.gameObject.SetActive(false);
        Image knob = Scene.AddImage("thumb", Vector2.zero, new Vector2(40, 40), img.transform);
        knob.raycastTarget = false; // touches on the thumb belong to the stick
        var stick = img.gameObject.AddComponent<Joystick>();
        stick.thumb = (RectTransform)knob.transform;
        settings?.Invoke(stick);
        stick.onTouchStart.AddListener(() => _starts++);
        stick.onTouchMove.AddListener(() => _moves++);
        stick.onTouchUp.AddListener(() => _ups++);
        img.gameObject.SetActive(true);
        return stick;
    }

    private static (float, float) Axes() => (InputManager.GetAxis("Horizontal"), InputManager.GetAxis("Vertical"));

    /// <summary>
    /// Each row is the drag in pixels, then the expected axes. For (50, 50) the length is about
    /// 70.7, so both parts are scaled by 60 / 70.7 to 42.4264. For -3.2 flooring goes down to -4,
    /// not towards zero.
    /// </summary>
    public static TheoryData<float, float, float, float> Drags() => new()
    {
        { 100f, 0f, 60f, 0f },          // past the radius: clamped to it
        { 10.7f, -3.2f, 10f, -4f },     // floored to whole pixels
        { 50f, 50f, 42.4264f, 42.4264f }, // clamped after flooring: not whole numbers
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_from_the_touch_down_point_writes_the_thumb_offset_in_pixels(float dx, float dy, float h, float v)
    {
        MakeService();
        Joystick stick = MakeStick();
        Frame(T(0, Began, Centre, 0));
        Assert.True(stick.IsInUse());
        // A short first move gets the drag going. The offset still counts from the touch-down
        // point: the 10.7 row ends at 10, where counting from here would give 7.
        Frame(T(0, Moved, Centre + new Vector2(3, 0)));
        Frame(T(0, Moved, Centre + new Vector2(dx, dy)));
        (float x, float y) = Axes();
        // Rounded to four places because the clamped diagonal is not an exact float.
        Assert.Equal((h, v), (MathF.Round(x, 4), MathF.Round(y, 4)));
        Assert.Equal(stick.thumbPosition, stick.thumb!.anchoredPosition);

        Frame(T(0, Ended, Centre + new Vector2(dx, dy)));
        // Letting go returns the axes and the thumb to zero and raises the up event once for the
        // whole drag.
        Assert.Equal((0f, 0f), Axes());
        Assert.Equal(Vector2.zero, stick.thumb.anchoredPosition);
        Assert.Equal((1, 1), (_starts, _ups));
        Assert.False(stick.IsInUse());
    }

    [Fact]
    public void Resting_keeps_the_offset_and_a_touch_sliding_onto_a_static_stick_does_not_take_it()
    {
        MakeService();
        Joystick stick = MakeStick();
        Frame(T(0, Began, Centre, 0));
        Frame(T(0, Moved, Centre + new Vector2(3, 0)));
        Frame(T(0, Moved, Centre + new Vector2(20, 0)));
        // Frames without movement must not drop the value to zero: the axis holds 20 as long as
        // the finger rests.
        for (int i = 0; i < 4; i++) Frame(T(0, TouchPhase.Stationary, Centre + new Vector2(20, 0)));
        Assert.Equal((20f, 0f), Axes());
        Frame(T(0, Ended, Centre + new Vector2(20, 0)));

        // This touch begins on the ground and only then slides over the stick. A static stick
        // takes a touch by where it began, so the axes stay at zero.
        Frame(T(1, Began, Ground, 0));
        Frame(T(1, Moved, Centre));
        Frame(T(1, Moved, Centre + new Vector2(30, 0)));
        Assert.False(stick.IsInUse());
        Assert.Equal((0f, 0f), Axes());
    }

    [Fact]
    public void The_thumb_follows_axis_values_others_write_while_the_stick_is_free()
    {
        MakeService();
        Joystick stick = MakeStick();
        Frame();
        InputManager.SetAxis("Horizontal", 0.5f);
        Frame();
        // An axis value written from outside is a share of the radius: 0.5 × 60 = 30 pixels.
        Assert.Equal(new Vector2(30, 0), stick.thumb!.anchoredPosition);
        // Following an outside value counts as use, so the start event is raised here and the up
        // event once the axis is back at zero.
        Assert.True(stick.IsInUse());
        Assert.Equal(1, _starts);
        InputManager.SetAxis("Horizontal", 0f);
        Frame();
        Assert.Equal(Vector2.zero, stick.thumb.anchoredPosition);
        Assert.Equal((false, 1), (stick.IsInUse(), _ups));
        Assert.Equal(0f, InputManager.GetAxis("Horizontal")); // the follow step never writes the axes
    }

    [Theory]
    [InlineData(Joystick.JoystickArea.Left, 399f, true)]
    [InlineData(Joystick.JoystickArea.Left, 400f, false)] // on the pivot: strict comparison
    [InlineData(Joystick.JoystickArea.Right, 401f, true)]
    [InlineData(Joystick.JoystickArea.BottomLeft, 399f, false)] // y is on the pivot too
    [InlineData(Joystick.JoystickArea.FullScreen, 400f, true)]
    public void A_dynamic_stick_starts_only_in_its_area_and_appears_under_the_finger(Joystick.JoystickArea area, float x, bool taken)
    {
        MakeService();
        Joystick stick = MakeStick(s => { s.joystickType = Joystick.JoystickType.Dynamic; s.joystickArea = area; });
        // A dynamic stick is hidden until a touch inside its area takes it.
        Assert.False(stick.visible);
        Frame(T(0, Began, x, 300, 0));
        Assert.Equal(taken, stick.IsInUse());
        Assert.Equal(taken, stick.visible);
        // Anchored positions count from the screen's middle, so a touch at x = 399 puts the stick
        // at -1, and y = 300 gives 0.
        if (taken) Assert.Equal(new Vector2(x - 400, 0), ((RectTransform)stick.transform).anchoredPosition);
    }

    [Fact]
    public void A_stick_held_by_a_scene_finger_is_freed_when_the_service_is_disabled()
    {
        ScreenTouch st = MakeService();
        Joystick stick = MakeStick(s => s.joystickType = Joystick.JoystickType.Dynamic);
        // The finger lands on the scene, not on a UI object, and a dynamic stick takes it all the
        // same.
        Frame(T(0, Began, Ground, 0));
        Frame(T(0, Moved, Ground + new Vector2(3, 0)));
        Frame(T(0, Moved, Ground + new Vector2(25, 0)));
        Assert.Equal((25f, 0f), Axes());
        st.enabled = false;
        // Read without another frame in between: disabling the service must free the stick at
        // once, or the axis would stay stuck at 25.
        Assert.Equal((0f, 0f), Axes());
        Assert.False(stick.IsInUse());
    }

    [Fact]
    public void Two_sticks_on_the_same_axes_only_the_first_is_read_and_disabling_makes_no_manager()
    {
        MakeService();
        Joystick stick = MakeStick();
        var second = new GameObject("second", typeof(RectTransform));
        second.transform.SetParent(Canvas.transform, false);
        second.AddComponent<Joystick>();
        Frame();
        // Both sticks use the same axis names. The second registration is refused with an error,
        // and the name keeps leading to the first stick's axis.
        Assert.True(Console.Contains(LogType.Error, "There is already a virtual axis named Horizontal registered."));
        Assert.Same(stick.horizomtalAxis, InputManager.VirtualAxisReference("Horizontal"));

        // Needed for the next check: with this set, disabling the stick takes its axis out of the
        // registry.
        stick.isUnregisterAtDisable = true;
        stick.enabled = false;
        Assert.False(InputManager.AxisExists("Horizontal"));
        Engine.Object.DestroyImmediate(second);
        // Taking sticks down must not create a manager object as a side effect.
        Assert.Null(GameObject.Find("InputManager"));
    }

    /// <summary>
    /// The stick is 120 wide, so half its size is 60. On an edge the offset is added to that half
    /// and points inwards: 60 + 10 = 70 from the left, -70 from the right, 60 + 20 = 80 from the
    /// bottom, -80 from the top. On a centred axis the plain offset, 10 or 20, is used.
    /// </summary>
    public static TheoryData<ControlBase.RectAnchor, Vector2, Vector2> Anchors() => new()
    {
        { ControlBase.RectAnchor.BottomLeft, new Vector2(0, 0), new Vector2(70, 80) },
        { ControlBase.RectAnchor.BottomCenter, new Vector2(0.5f, 0), new Vector2(10, 80) },
        { ControlBase.RectAnchor.BottonRight, new Vector2(1, 0), new Vector2(-70, 80) },
        { ControlBase.RectAnchor.CenterLeft, new Vector2(0, 0.5f), new Vector2(70, 20) },
        { ControlBase.RectAnchor.Center, new Vector2(0.5f, 0.5f), new Vector2(10, 20) },
        { ControlBase.RectAnchor.CenterRight, new Vector2(1, 0.5f), new Vector2(-70, 20) },
        { ControlBase.RectAnchor.TopLeft, new Vector2(0, 1), new Vector2(70, -80) },
        { ControlBase.RectAnchor.TopCenter, new Vector2(0.5f, 1), new Vector2(10, -80) },
        { ControlBase.RectAnchor.TopRight, new Vector2(1, 1), new Vector2(-70, -80) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchor_presets_place_the_control_inwards_by_the_offset(ControlBase.RectAnchor anchor, Vector2 point, Vector2 position)
    {
        Joystick stick = MakeStick();
        stick.anchorOffet = new Vector2(10, 20);
        stick.anchor = anchor;
        var rt = (RectTransform)stick.transform;
        Assert.Equal((point, point, position), (rt.anchorMin, rt.anchorMax, rt.anchoredPosition));
    }

    [Fact]
    public void Tips_light_the_mark_in_the_thumbs_direction()
    {
        MakeService();
        Image[] tips = new Image[4];
        Joystick stick = MakeStick(s =>
        {
            for (int i = 0; i < 4; i++)
            {
                tips[i] = Scene.AddImage("tip" + i, Vector2.zero, new Vector2(5, 5), s.transform);
                // The marks lie on the stick, so they must not catch its touches.
                tips[i].raycastTarget = false;
            }
            (s.tipTop, s.tipBottom, s.tipLeft, s.tipRight) = ((RectTransform)tips[0].transform, (RectTransform)tips[1].transform,
                (RectTransform)tips[2].transform, (RectTransform)tips[3].transform);
            s.useTip = true;
        });
        Frame(T(0, Began, Centre, 0));
        Frame(T(0, Moved, Centre + new Vector2(3, 0)));
        Frame(T(0, Moved, Centre + new Vector2(20, -10)));
        // The order is top, bottom, left, right. An offset of (20, -10) points right and down, so
        // the second and fourth marks are lit.
        Assert.Equal([stick.colorDefault, stick.colorHighLight, stick.colorDefault, stick.colorHighLight], tips.Select(t => t.color));
    }
}
