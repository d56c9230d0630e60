/*
 * Drives the UI input module with simulated touches, mouse buttons and navigation axes and checks
 * which events reach the elements. The constructor builds the scene, adds the module to its event
 * system and puts a Recorder on both buttons; recorders and the global click listener append to
 * one shared log, so its order is the order of the events. Each Frame call feeds one frame of
 * input and steps the engine, after which the log or the module's state can be checked.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Input;

/// <summary>
/// The UI input module over a <see cref="GestureScene"/> (button at 400,300, "other" at 600,300), fed through the
/// engine's own input: touches, the mouse and keys as the host would report them.
/// </summary>
public sealed class CustomInputModuleTests : CoreTest
{
    private const float Dt = GestureScene.Dt;
    /// <summary>
    /// Screen positions: the first button is centred on the 800×600 screen and the other sits 200
    /// to its right.
    /// </summary>
    private static readonly Vector2 OnButton = new(400, 300), OnOther = new(600, 300);

    private readonly GestureScene _scene;
    private readonly CustomInputModule _module;
    private readonly List<string> _log = new();
    private readonly InputState _state = new();

    public CustomInputModuleTests()
    {
        // The scene has to come first, because it creates the EventSystem looked up on the next
        // line.
        _scene = new GestureScene();
        GameObject system = Engine.Object.FindObjectOfType<EventSystem>()!.gameObject;
        _module = system.AddComponent<CustomInputModule>();
        _module.onClick.AddListener(go => _log.Add("onClick " + go.name));
        _scene.Button.AddComponent<Recorder>().Log = _log;
        _scene.Other.AddComponent<Recorder>().Log = _log;
        Frame(); // the module starts
    }

    /// <summary>
    /// Implementing the handler interfaces is what makes the event system deliver these events to
    /// the object. Log has to be assigned after AddComponent, since a component takes no
    /// constructor arguments.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IMoveHandler
    {
        public List<string> Log = null!;
        public int LastClickCount;
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + name);
        public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Log.Add("click " + name); }
        /// <summary>
        /// The time is kept to three decimals; the navigation test splits this line at its spaces
        /// and parses the last part.
        /// </summary>
        public void OnMove(AxisEventData e) => Log.Add($"move {e.moveDir} {Time.unscaledTime:0.###}");
    }

    /// <summary>
    /// Input must be written between BeginFrame and Feed, and fed before the step, for the module
    /// to see it in this frame. The name Input alone would mean this namespace, hence Engine.Input.
    /// </summary>
    private void Frame(Action<InputState>? set = null, float dt = Dt)
    {
        _state.BeginFrame();
        set?.Invoke(_state);
        Engine.Input.Feed(_state, dt);
        EngineLoop.Step(dt);
    }

    /// <summary>
    /// Uses finger 0 throughout, so successive calls continue the same touch.
    /// </summary>
    private void Touch(TouchPhase phase, Vector2 at) =>
        Frame(s => s.AddTouch(GestureScene.T(0, phase, at)));

    private void Mouse(Vector2 at, bool held) => Frame(s => { s.mousePosition = at; s.SetMouseButton(0, held); });

    [Fact]
    public void A_tap_raises_down_up_click_and_then_the_global_click()
    {
        Touch(TouchPhase.Began, OnButton);
        Touch(TouchPhase.Ended, OnButton);

        // The global click comes last, after the element's own handlers have run.
        Assert.Equal(["down button", "up button", "click button", "onClick button"], _log);
    }

    [Fact]
    public void A_press_slid_onto_another_element_gives_up_on_the_pressed_one_and_no_click()
    {
        Touch(TouchPhase.Began, OnButton);
        Touch(TouchPhase.Moved, OnOther);
        Touch(TouchPhase.Ended, OnOther);

        // The log also takes the global click and the other button's events, so equality rules out
        // both a click and a stray release on the second element.
        Assert.Equal(["down button", "up button"], _log);
    }

    [Fact]
    public void Global_click_listeners_from_the_template_and_from_code_both_run_for_each_mouse_button()
    {
        var seen = new List<string>();
        _module.onClick.AddListener(go => seen.Add(go.name));
        // Brings the pointer over the button with nothing held, so the next frame is a plain
        // press.
        Mouse(OnButton, false);
        Mouse(OnButton, true);
        Mouse(OnButton, false);
        Frame(s => { s.mousePosition = OnOther; s.SetMouseButton(1, true); });
        Frame(s => { s.mousePosition = OnOther; s.SetMouseButton(1, false); });

        Assert.Equal(["button", "other"], seen);
        // The pointer still rests on the second element after the release, so that one remains the
        // focused object.
        Assert.Same(_scene.Other, _module.GetCurrentFocusedObject());
    }

    /// <summary>
    /// The two intervals lie on either side of the module's multi-click limit: the count reaches 2
    /// after 0.25 s and starts again at 1 after 0.35 s.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 1)]
    public void Two_mouse_clicks_count_as_one_multi_click_only_within_the_time(float apart, int expected)
    {
        Mouse(OnButton, false);
        Mouse(OnButton, true);
        Mouse(OnButton, false);
        // The second press comes `apart` seconds after the first one.
        Frame(s => s.mousePosition = OnButton, apart - 2 * Dt);
        Mouse(OnButton, true);
        Mouse(OnButton, false);

        Assert.Equal(expected, _scene.Button.GetComponent<Recorder>()!.LastClickCount);
    }

    /// <summary>Navigation input written by the test: an axis value without key presses.</summary>
    private sealed class NavInput : BaseInput
    {
        public float Horizontal;
        /// <summary>
        /// Reports a fresh press separately from the axis value, so that a test can hold or reverse
        /// the axis without one.
        /// </summary>
        public bool HorizontalDown;
        public override bool mousePresent => true;
        public override Vector2 mousePosition => Vector2.zero;
        public override int touchCount => 0;
        public override float GetAxisRaw(string axisName) => axisName == "Horizontal" ? Horizontal : 0f;
        public override bool GetButtonDown(string buttonName) => buttonName == "Horizontal" && HorizontalDown;
        public override bool GetMouseButtonDown(int button) => false;
        public override bool GetMouseButtonUp(int button) => false;
    }

    [Fact]
    public void Held_navigation_moves_at_once_after_the_delay_then_at_the_rate_and_a_reversal_starts_again()
    {
        const float step = 0.05f;
        var nav = _module.gameObject.AddComponent<NavInput>();
        _module.inputOverride = nav;
        _module.forceModuleActive = true;
        // Moves are sent to the selected object, so the button's recorder logs them.
        EventSystem.current!.SetSelectedGameObject(_scene.Button, null);
        Frame();
        // Drops whatever the setup frames logged, leaving only moves caused by the axis.
        _log.Clear();

        nav.Horizontal = 1f;
        nav.HorizontalDown = true;
        Frame(dt: step);
        nav.HorizontalDown = false;
        // Fifteen frames last 0.75 s, enough for the repeat after 0.5 s and one more after a
        // further 0.1 s.
        for (int i = 0; i < 15; i++) Frame(dt: step);
        nav.Horizontal = -1f; // reversed without a fresh press
        for (int i = 0; i < 14; i++) Frame(dt: step);

        var moves = _log.Select(l => l.Split(' ')).Select(p => (dir: p[1], t: float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(["Right", "Right", "Right", "Left", "Left"], moves.Select(m => m.dir));
        // Pairs each move with its successor, so five moves give four gaps.
        float[] gaps = moves.Zip(moves.Skip(1), (a, b) => b.t - a.t).ToArray();
        // Each gap ends in the first frame past its threshold: 0.5 s, then 0.1 s; the reversal after 0.1 s; then 0.5 s again.
        float[] thresholds = [0.5f, 0.1f, 0.1f, 0.5f];
        // A move can happen only on a frame, so it may come up to one step late; the extra 0.001
        // covers the rounding of logged times.
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(gaps[i], thresholds[i], thresholds[i] + step + 1e-3f);
    }

    [Fact]
    public void Activation_follows_mouse_motion_and_presses_and_the_settings_read_back()
    {
        Assert.True(_module.IsModuleSupported());
        Mouse(new Vector2(10, 10), false);
        // The first frame itself moves the mouse to this point, so a second one at the same place
        // is needed to show a still mouse.
        Mouse(new Vector2(10, 10), false);
        Assert.False(_module.ShouldActivateModule());
        Mouse(new Vector2(12, 10), false);
        Assert.True(_module.ShouldActivateModule());
        _module.repeatDelay = 0.25f;
        _module.submitButton = "Jump";
        // The last two values were not set here and are the module's initial ones; ten actions a
        // second is the 0.1 s repeat seen in the navigation test.
        Assert.Equal((0.25f, "Jump", "Horizontal", 10f), (_module.repeatDelay, _module.submitButton, _module.horizontalAxis, _module.inputActionsPerSecond));
    }

    [Fact]
    public void An_empty_raycast_area_draws_nothing_yet_makes_the_gesture_service_see_ui()
    {
        var scene = _scene;
        var area = new GameObject("catcher", typeof(RectTransform));
        var rt = (RectTransform)area.transform;
        rt.SetParent(scene.Canvas.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        // With the anchors at opposite corners, a zero size delta stretches the area over the
        // whole canvas, so a touch at 100,100, away from both buttons, still hits it.
        rt.sizeDelta = Vector2.zero;
        var empty = area.AddComponent<EmptyProbe>();
        var seen = new List<string>();
        ScreenTouch.On_TouchStart += _ => seen.Add("scene");
        ScreenTouch.OnUI_TouchStart += g => seen.Add("ui " + g.gameObject?.name);
        GestureScene.MakeService();

        Touch(TouchPhase.Began, new Vector2(100, 100));
        Touch(TouchPhase.Ended, new Vector2(100, 100));

        // One entry means the touch was reported as a UI touch and not also as a scene touch.
        Assert.Equal(["ui catcher"], seen);
        Assert.Equal(0, empty.FilledVertices());
    }

    /// <summary>
    /// Derives from the graphic to reach OnPopulateMesh, which outside code cannot call.
    /// </summary>
    private sealed class EmptyProbe : Empty4Raycast
    {
        /// <summary>Asks the graphic to fill a mesh that already holds a vertex; what is left.</summary>
        public int FilledVertices()
        {
            using var vh = new VertexHelper();
            // Starting from one vertex shows that the graphic clears the mesh; starting empty, a
            // method that did nothing would also give 0.
            vh.AddVert(UIVertex.simpleVert);
            OnPopulateMesh(vh);
            return vh.currentVertCount;
        }
    }

    [Fact]
    public void Releasing_a_pointer_on_the_robot_button_writes_one_each_time()
    {
        var textGo = new GameObject("label", typeof(RectTransform));
        var text = textGo.AddComponent<Text>();
        text.text = "1";
        _scene.Button.AddComponent<CallRobotButtonUp>().CallRobotButton = text;
        Touch(TouchPhase.Began, OnButton);
        // Changed while the finger is down, so the 1 read after the release must have been written
        // by the release.
        text.text = "0";
        Touch(TouchPhase.Ended, OnButton);
        Assert.Equal("1", text.text);
        Touch(TouchPhase.Began, OnButton);
        Touch(TouchPhase.Ended, OnButton);
        // The label already held 1 before this tap, so the release sets the value and does not
        // toggle it.
        Assert.Equal("1", text.text);
    }
}
