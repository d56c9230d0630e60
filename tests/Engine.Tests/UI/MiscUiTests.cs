/*
 * Exercises event triggers, selection, navigation, canvas scaling and copied widgets on small UI
 * trees. Some tests feed pointer or key state and then step the engine, so the event system
 * handles it as it would in a running frame; others call the event system, a handler or an event
 * directly and check the result without a step. Input has to be fed before the step that should
 * see it. KeyboardNavigationTests builds its own event system with a StandaloneInputModule to time
 * held-key repeats.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class MiscUiTests : UiTest
{
    [Fact]
    public void EventTriggerRunsTheEntriesOfTheEvent()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        var trigger = Add<Image>("img", canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // PointerDown is registered twice, around PointerClick. The press must run both of its
        // entries, and the click entry waits for the release although it stands second in the
        // list.
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerDown })
        {
            var entry = new EventTrigger.Entry { eventID = type };
            EventTriggerType t = type;
            // Records the event type together with the kind of data passed, so an entry called
            // with anything but PointerEventData gives a string without the suffix and fails the
            // comparison.
            entry.callback.AddListener(d => seen.Add(t + (d is PointerEventData ? ":pointer" : "")));
            trigger.triggers.Add(entry);
        }
        Step();
        // The point (400, 300) is the screen centre, inside the 100×100 image. Press and release
        // get a frame each, and as the pointer stays on the image the release also counts as a
        // click.
        input.Frame(new Vector2(400, 300), press: true); Step();
        input.Frame(new Vector2(400, 300), release: true); Step();
        Assert.Equal(new[] { "PointerDown:pointer", "PointerDown:pointer", "PointerClick:pointer" }, seen);
    }

    [Fact]
    public void NavigationMovesSelectionToTheNearestSelectableInThatDirection()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, _) = MakeEventSystem();
        var left = Add<Image>("left", canvas.transform, new Vector2(50, 50), new Vector2(-100, 0)).gameObject.AddComponent<Button>();
        var mid = Add<Image>("mid", canvas.transform, new Vector2(50, 50)).gameObject.AddComponent<Button>();
        var farRight = Add<Image>("farRight", canvas.transform, new Vector2(50, 50), new Vector2(300, 0)).gameObject.AddComponent<Button>();
        // Lies 100 to the right and 10 up, while farRight is exactly level but 300 away. Being
        // added after farRight, it also shows that the first match in creation order does not
        // simply win.
        var right = Add<Image>("right", canvas.transform, new Vector2(50, 50), new Vector2(100, 10)).gameObject.AddComponent<Button>();
        es.SetSelectedGameObject(mid.gameObject);

        var move = new AxisEventData(es) { moveDir = MoveDirection.Right };
        // Sends the move straight to the selected object, so no input module or frame is involved;
        // the button itself finds its neighbour and changes the selection.
        ExecuteEvents.Execute(es.currentSelectedGameObject, move, ExecuteEvents.moveHandler);
        Assert.Same(right.gameObject, es.currentSelectedGameObject);
        Assert.True(move.used);

        var vertical = mid.navigation;
        vertical.mode = Navigation.Mode.Vertical;
        // The mode goes on right because that is now the selected button and therefore the one
        // that receives the next move.
        right.navigation = vertical;
        // The same event object is sent again, and its used flag is still set from the first move.
        move.Reset();
        move.moveDir = MoveDirection.Left;
        ExecuteEvents.Execute(es.currentSelectedGameObject, move, ExecuteEvents.moveHandler);
        Assert.Same(right.gameObject, es.currentSelectedGameObject); // vertical-only: no move left
        // These two serve only as candidates that must not be picked; both mid and left lie to the
        // left of right, so staying put is due to the mode and not to a lack of targets.
        _ = left; _ = farRight;
    }

    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, 1.5f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, 2f)]    // 800 wide against 400
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 1f)]    // 600 high against 600
    public void CanvasScalerSetsTheScaleFactor(CanvasScaler.ScaleMode mode, float match, float expected)
    {
        Canvas canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        // Set in all three cases, but it decides only under ConstantPixelSize; the other rows
        // expect 2 and 1, taken from the reference resolution.
        scaler.scaleFactor = 1.5f;
        scaler.referenceResolution = new Vector2(400, 600);
        scaler.matchWidthOrHeight = match;
        Step();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas rect is the 800×600 screen divided by the factor, for example 400×300 at a
        // factor of 2.
        Assert.Equal(new Vector2(800 / expected, 600 / expected), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void SelectionSendsDeselectThenSelect()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, _) = MakeEventSystem();
        var a = Add<Image>("a", canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Toggle>();
        var field = Add<Image>("f", canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<InputField>();
        // Selection alone must focus the field, with no click and no frame. Selecting the toggle
        // must then take the focus away again at once.
        es.SetSelectedGameObject(field.gameObject);
        Assert.True(field.isFocused);
        es.SetSelectedGameObject(a.gameObject);
        Assert.False(field.isFocused);
        Assert.Same(a.gameObject, es.currentSelectedGameObject);
    }

    [Fact]
    public void CopiedWidgetsGetTheirOwnEvents()
    {
        Canvas canvas = MakeCanvas();
        var original = Add<Image>("b", canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Button>();
        int originalClicks = 0;
        original.onClick.AddListener(() => originalClicks++);
        var copy = Object.Instantiate(original.gameObject, canvas.transform).GetComponent<Button>()!;
        int copyClicks = 0;
        copy.onClick.AddListener(() => copyClicks++);
        copy.onClick.Invoke();
        // Invoking the copy raises both counters, as it runs the copied listener and its own.
        // Invoking the original below raises just the first, which shows that the two listener
        // lists are separate.
        Assert.Equal((1, 1), (originalClicks, copyClicks)); // the copy keeps the listener it was copied with
        original.onClick.Invoke();
        Assert.Equal((2, 1), (originalClicks, copyClicks));
        // A reference inside the copied object has to point at the copy's own image; otherwise the
        // copy would tint the original.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }
}

public class KeyboardNavigationTests : UiTest
{
    [Fact]
    public void HeldArrowMovesAtOnceThenAfterTheDelayThenAtTheRepeatRate()
    {
        Canvas canvas = MakeCanvas();
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        var counter = Add<Image>("sel", canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<MoveCounter>();
        es.SetSelectedGameObject(counter.gameObject);
        var state = new InputState();
        var times = new List<float>();
        counter.onMove = () => times.Add(Time.unscaledTime);

        for (int frame = 0; frame < 60; frame++)
        {
            // The key is set again in every frame to keep it held, and the state is fed before the
            // step that reads it. Sixty frames of 0.05 s cover 3 s, enough for the delay and many
            // repeats.
            state.BeginFrame();
            state.SetKey(KeyCode.RightArrow, true);
            Input.Feed(state, 0.05f);
            EngineLoop.Step(0.05f);
        }
        // First move when the key goes down (the module activates on the first frame, moves on the next),
        // the next after 0.5 s, then every 0.1 s.
        Assert.True(times.Count >= 5, string.Join(",", times));
        // The gaps are compared after rounding to a few decimals, since differences of float times
        // are not exact. The count check before this keeps the indexes within the list and prints
        // the times if it fails.
        Assert.Equal(0.5f, times[1] - times[0], 2);
        Assert.Equal(0.1f, times[2] - times[1], 1);
        Assert.Equal(0.1f, times[3] - times[2], 1);
    }

    /// <summary>
    /// Stands in for a selectable: it receives moves but leaves the selection where it is, so all
    /// the repeats reach the same object.
    /// </summary>
    private sealed class MoveCounter : Engine.EventSystems.UIBehaviour, IMoveHandler
    {
        public Action? onMove;
        public void OnMove(AxisEventData eventData) => onMove?.Invoke();
    }
}
