/*
 * Plays scripted finger touches through the ScreenTouch service and compares the names of the
 * events it raises, frame by frame. MakeService sets up the service, RecordAll subscribes the
 * recorders that fill Events and Gestures, and Frame runs one frame and returns its event names
 * joined by spaces. Touches on a UI object raise OnUI_ events and those on the scene raise On_
 * events, while the screen event comes after the start events of the same frame. The later tests
 * cover finger records, failing handlers, switching the service off and on, and its singleton.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class ScreenTouchTests : GestureTest
{
    private static readonly Vector2 B = OnButton, G = Ground;
    private const TouchPhase Began = TouchPhase.Began, Moved = TouchPhase.Moved, Still = TouchPhase.Stationary, Ended = TouchPhase.Ended;

    /// <summary>Finger scripts, one frame per entry, and the events each frame raises (frames separated by "|").</summary>
    public static TheoryData<string, Touch[][], string> Scripts() => new()
    {
        { "ground tap", [[T(0, Began, G, 0)], [T(0, Ended, G)]], "On_TouchStart On_TouchScreen | On_Click" },
        { "button tap", [[T(0, Began, B, 0)], [T(0, Ended, B)]], "OnUI_TouchStart On_TouchScreen | OnUI_ClickInside OnUI_Click" },
        {
            "still past the long-tap time, then released",
            [[T(0, Began, G, 0)], [T(0, Still, G)], [T(0, Still, G)], [T(0, Still, G)], [T(0, Still, G)], [T(0, Ended, G, 0.5f)]],
            "On_TouchStart On_TouchScreen |  |  | On_LongTapStart | On_LongTap | On_LongTapEnd"
        },
        {
            "drag, rest, go on",
            [[T(0, Began, G, 0)], [T(0, Moved, 110, 100)], [T(0, Moved, 120, 100)], [T(0, Still, 120, 100)], [T(0, Still, 120, 100)],
             [T(0, Still, 120, 100)], [T(0, Still, 120, 100)], [T(0, Moved, 130, 100)], [T(0, Ended, 130, 100)]],
            "On_TouchStart On_TouchScreen | On_DragStart | On_Drag |  | On_KeepLast | On_KeepLast | On_KeepLast | On_Drag | On_DragEnd"
        },
        {
            "long tap, then move",
            [[T(0, Began, G, 0)], [T(0, Still, G)], [T(0, Still, G)], [T(0, Still, G)], [T(0, Moved, 105, 100)], [T(0, Ended, 105, 100)]],
            "On_TouchStart On_TouchScreen |  |  | On_LongTapStart | On_Drag | On_DragEnd"
        },
        { "1.5 px is no drag", [[T(0, Began, G, 0)], [T(0, Moved, 101.5f, 100)], [T(0, Ended, 101.5f, 100)]], "On_TouchStart On_TouchScreen |  | On_Click" },
        { "1.6 px is a drag", [[T(0, Began, G, 0)], [T(0, Moved, 101.6f, 100)], [T(0, Ended, 101.6f, 100)]], "On_TouchStart On_TouchScreen | On_DragStart | On_DragEnd" },
        {
            "UI drag ending off its object",
            [[T(0, Began, B, 0)], [T(0, Moved, 420, 300)], [T(0, Moved, 500, 500)], [T(0, Ended, 500, 500)]],
            "OnUI_TouchStart On_TouchScreen | OnUI_DragStart | OnUI_Drag | OnUI_DragEnd"
        },
        {
            "UI drag ending back on its object",
            [[T(0, Began, B, 0)], [T(0, Moved, 420, 300)], [T(0, Ended, 420, 300)]],
            "OnUI_TouchStart On_TouchScreen | OnUI_DragStart | OnUI_ClickInside OnUI_DragEnd"
        },
        { "finger lost without Ended", [[T(0, Began, G, 0)], [T(0, Moved, 110, 100)], [], [], [T(0, Moved, 110, 100)]], "On_TouchStart On_TouchScreen | On_DragStart | On_DragEnd |  | On_TouchStart On_TouchScreen" },
        {
            "pinch, one finger stays and drags on",
            [[T(0, Began, G, 0)], [T(0, Still, G), T(1, Began, 200, 100, 0)], [T(0, Still, G), T(1, Moved, 220, 100)],
             [T(0, Still, G), T(1, Ended, 220, 100)], [T(0, Moved, 105, 100)], [T(0, Ended, 105, 100)]],
            "On_TouchStart On_TouchScreen | On_PinchIn On_TouchScreen | On_Pinch | On_PinchEnd | On_Drag | On_DragEnd"
        },
        {
            "second finger on the same UI object pinches it",
            [[T(0, Began, B, 0)], [T(0, Still, B), T(1, Began, 420, 300, 0)], [T(0, Still, B), T(1, Moved, 430, 300)]],
            "OnUI_TouchStart On_TouchScreen | OnUI_PinchIn On_TouchScreen | OnUI_Pinch"
        },
        {
            "second finger on another UI object has its own gesture",
            [[T(0, Began, B, 0)], [T(0, Still, B), T(1, Began, OnOther, 0)], [T(0, Ended, B), T(1, Ended, OnOther)]],
            "OnUI_TouchStart On_TouchScreen | OnUI_TouchStart On_TouchScreen | OnUI_ClickInside OnUI_Click OnUI_ClickInside OnUI_Click"
        },
        {
            "three scene fingers: the first two pinch",
            [[T(0, Began, G, 0), T(1, Began, 200, 100, 0), T(2, Began, 300, 100, 0)], [T(0, Still, G), T(1, Still, 200, 100), T(2, Moved, 350, 100)],
             [T(0, Still, G), T(1, Moved, 210, 100), T(2, Still, 350, 100)]],
            "On_PinchIn On_TouchScreen | On_KeepLast | On_Pinch"
        },
    };

    /// <summary>
    /// Frames are joined with " | ", so a frame that raises nothing leaves an empty place in the
    /// expected text. In the long-tap script two still frames are silent, the third raises
    /// On_LongTapStart, the fourth On_LongTap, and the release On_LongTapEnd. A move after the long
    /// tap has started goes straight to On_Drag without On_DragStart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Finger_scripts_raise_their_events_in_order(string script, Touch[][] frames, string expected)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = script;
        MakeService();
        RecordAll();
        Assert.Equal(expected, string.Join(" | ", frames.Select(f => Frame(f))));
    }

    [Fact]
    public void A_pinch_measures_against_the_distance_left_in_the_record_and_scales_by_the_sensitivity()
    {
        ScreenTouch st = MakeService();
        RecordAll();
        // The fingers start 100 pixels apart, but this first pinch frame leaves no distance in the
        // record.
        Frame(T(0, Began, G, 0), T(1, Began, 200, 100, 0));
        Frame(T(0, Still, G), T(1, Moved, 220, 100));
        TouchGesture g = Gestures[^1];
        // The distance is now 120, and the change is measured against the 0 still in the record,
        // so it is 120 and not 20.
        Assert.Equal((120f, 120f), (g.pinchDistance, g.deltaPinchDistance));

        st.sensitivity = 2f;
        Gestures.Clear();
        Frame(T(0, Still, G), T(1, Moved, 230, 100));
        // The gap of 130 is doubled to 260, and 260 - 120 = 140. The same gesture object is reused
        // for the whole pinch, so g shows the new values although the list was cleared.
        Assert.Equal((260f, 140f), (g.pinchDistance, g.deltaPinchDistance));
    }

    [Fact]
    public void Two_fingers_down_in_one_frame_raise_the_screen_event_once_at_the_finger_read_last()
    {
        MakeService();
        RecordAll();
        Assert.Equal("On_TouchStart OnUI_TouchStart On_TouchScreen", Frame(T(0, Began, G, 0), T(1, Began, B, 0)));
        // The screen event is raised last, and its record describes finger 1, the one on the
        // button.
        TouchGesture screen = Gestures[^1];
        Assert.Equal(B, screen.GetTouchFingerByIndex(0)!.position);
        Assert.Equal(Button, screen.gameObject);
        // Fingers that rest on the spot where they landed raise nothing in the next frame.
        Assert.Equal("", Frame(T(0, Still, G), T(1, Still, B)));
    }

    [Fact]
    public void Gesture_records_carry_the_fingers_object_and_pool_slot()
    {
        MakeService();
        RecordAll();
        // Finger ids 0 and 7 are far apart on purpose: a gesture's id is its slot in the pool, so
        // finger 7 gets 1.
        Frame(T(0, Began, G, 0), T(7, Began, B, 0));
        TouchGesture scene = Gestures[0], ui = Gestures[1];
        Assert.Equal((false, 0, TouchGestureType.On_TouchStart), (scene.isUIGesture, scene.gestureid, scene.gestureType));
        Assert.Equal((true, 1, Button, Button.GetInstanceID()), (ui.isUIGesture, ui.gestureid, ui.gameObject, ui.instanceId));
        BaseFinger f = ui.FindTouchFingerByFingerID(7)!;
        Assert.Equal((true, 1, B, B), (f.isTouchUI, f.gestureid, f.position, f.startPosition));
        // The two fingers have separate gestures, so the button's record knows neither finger 0
        // nor a second finger.
        Assert.Null(ui.FindTouchFingerByFingerID(0));
        Assert.Null(ui.GetTouchFingerByIndex(1));
    }

    [Fact]
    public void A_touch_without_a_free_record_gets_its_finger_once_one_frees()
    {
        // The pool gets a single record. The value is passed as a setting because the count is
        // read when the service wakes.
        MakeService(s => s.enableTouchCount = 1);
        RecordAll();
        Assert.Equal("On_TouchStart On_TouchScreen", Frame(T(0, Began, G, 0)));
        // Finger 0 vanishes in the frame finger 1 lands on the button: the one record still holds finger 0.
        Assert.Equal("On_Click", Frame(T(1, Began, B, 0)));
        // The phase is no longer Began, yet the touch still opens with a start event, because this
        // is the first frame in which it gets a record.
        Assert.Equal("OnUI_TouchStart On_TouchScreen", Frame(T(1, Still, B)));
        Assert.Equal("OnUI_ClickInside OnUI_Click", Frame(T(1, Ended, B)));
    }

    [Fact]
    public void A_touch_count_below_one_reads_one_touch_with_one_warning()
    {
        MakeService(s => s.enableTouchCount = 0);
        RecordAll();
        // A count of 0 is treated as 1: the service warns once and still works, and below only the
        // first of two fingers is read.
        Assert.Single(Console.OfType(LogType.Warning), e => e.Message.Contains("enableTouchCount"));
        Assert.Equal("On_TouchStart On_TouchScreen", Frame(T(0, Began, G, 0), T(1, Began, B, 0)));
    }

    [Fact]
    public void A_throwing_handler_ends_that_frames_dispatch_and_the_next_frame_runs_normally()
    {
        MakeService();
        RecordAll();
        // Kept in a variable so that the same delegate can be removed again further down.
        ScreenTouch.TouchStartHandler boom = _ => throw new InvalidOperationException("handler failed");
        // Subscribed after the recorder, which is why On_TouchStart is still noted before the
        // exception cuts the dispatch short.
        ScreenTouch.On_TouchStart += boom;
        Assert.Equal("On_TouchStart", Frame(T(0, Began, G, 0))); // the screen event after it is not raised
        ScreenTouch.On_TouchStart -= boom;
        // The finger's record survived the exception, so its gesture goes on with a drag and does
        // not start anew.
        Assert.Equal("On_DragStart", Frame(T(0, Moved, 110, 100)));
        Assert.Equal("On_DragEnd", Frame(T(0, Ended, 110, 100)));
        Assert.Equal("", Frame());
    }

    [Fact]
    public void Disabling_the_service_raises_the_disable_events_the_other_way_round_in_pool_order()
    {
        ScreenTouch st = MakeService();
        RecordAll();
        // The scene finger takes the first slot and the button's finger the second, which fixes
        // the order of the disable events below.
        Frame(T(0, Began, G, 0), T(1, Began, B, 0));
        Events.Clear();
        Gestures.Clear();
        st.enabled = false;
        // The names are crossed: the scene finger raises OnUI_Disable and the button's finger
        // On_Disable. The flags on the next line confirm which gesture came first.
        Assert.Equal(["OnUI_Disable", "On_Disable"], Events);
        Assert.Equal([false, true], Gestures.Select(g => g.isUIGesture));
        // Disabling the component also clears enable, and enabling the component does not set it
        // again.
        Assert.False(st.enable);

        st.enabled = true; // stays silent until a script sets enable again
        Assert.Equal("", Frame(T(2, Began, G, 0)));
        st.enable = true;
        Assert.Equal("On_TouchStart On_TouchScreen", Frame(T(3, Began, G, 0)));
    }

    [Fact]
    public void Clearing_enable_stops_the_step_without_disable_events()
    {
        ScreenTouch st = MakeService();
        RecordAll();
        Frame(T(0, Began, G, 0));
        // Unlike disabling the component, this only halts the step, so the finger that is down
        // gets neither an end event nor a disable event.
        st.enable = false;
        Assert.Equal("", Frame(T(0, Ended, G)));
        Assert.Empty(Events);
    }

    [Fact]
    public void Destroying_a_duplicate_drops_every_listener_and_only_the_singleton_recognizes()
    {
        ScreenTouch st = MakeService();
        ScreenTouch duplicate = new GameObject("second").AddComponent<ScreenTouch>();
        Assert.Same(st, ScreenTouch.instance);
        RecordAll();
        Assert.Equal("On_TouchStart On_TouchScreen", Frame(T(0, Began, G, 0))); // raised once: the duplicate is silent

        // The events are static and shared, so destroying the duplicate also removes the listeners
        // of the service that lives on. The release of finger 0 is therefore heard by nobody.
        Engine.Object.DestroyImmediate(duplicate);
        Assert.Equal("", Frame(T(0, Ended, G)));
        // Shows that the remaining service still recognizes gestures: a listener added now hears
        // the click of the next tap.
        ScreenTouch.On_Click += _ => Events.Add("subscribed later");
        Assert.Equal("", Frame(T(1, Began, G, 0)));
        Assert.Equal("subscribed later", Frame(T(1, Ended, G)));
    }

    [Fact]
    public void The_instance_is_found_or_made_and_a_destroyed_one_is_replaced()
    {
        ScreenTouch made = ScreenTouch.instance;
        Assert.Equal("ScreenTouch", made.gameObject.name);
        // The second read returns the object made by the first. A new one is made only after that
        // object is destroyed.
        Assert.Same(made, ScreenTouch.instance);
        Engine.Object.DestroyImmediate(made.gameObject);
        ScreenTouch again = ScreenTouch.instance;
        Assert.NotSame(made, again);
        // The replacement is usable at once: it finds the button under a point on it, and not
        // under a ground point.
        Assert.True(again.IsTouchUIGameObject(OnButton, Button));
        Assert.False(again.IsTouchUIGameObject(Ground, Button));
    }

    [Fact]
    public void Settings_other_than_the_sensitivity_are_read_at_wake_only()
    {
        ScreenTouch st = MakeService();
        RecordAll();
        // Both values are changed after waking and must have no effect. If they were read live, a
        // long-tap time of 10 would hold back the long tap and a deviation of 100 would swallow
        // the 10 pixel move.
        st.longTapTime = 10f;
        st.clickDeviation = 100f;
        Frame(T(0, Began, G, 0));
        Frame(T(0, Still, G));
        Frame(T(0, Still, G));
        Assert.Equal("On_LongTapStart", Frame(T(0, Still, G)));
        Assert.Equal("On_Drag", Frame(T(0, Moved, 110, 100)));
    }

    [Fact]
    public void UIToSceneEvent_raises_the_scene_event_only()
    {
        MakeService();
        RecordAll();
        // The gesture is marked as a UI gesture, yet only the scene event is raised: the list at
        // the end holds no OnUI_ names.
        var g = new TouchGesture { gestureType = TouchGestureType.On_Click, isUIGesture = true };
        ScreenTouch.UIToSceneEvent(g);
        // On_TouchScreen is not passed on, so this call adds nothing, and the final list goes from
        // On_Click straight to On_KeepLast.
        g.gestureType = TouchGestureType.On_TouchScreen;
        ScreenTouch.UIToSceneEvent(g);
        g.gestureType = TouchGestureType.On_KeepLast;
        ScreenTouch.UIToSceneEvent(g);
        Assert.Equal(["On_Click", "On_KeepLast"], Events);
    }
}
