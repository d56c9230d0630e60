/*
 * Pins down which pointer events the event system raises, on which object and in what order. Scene
 * puts two Recorder images on a canvas; a test then feeds mouse or touch state to the
 * ScriptedInput, calls Step to process one frame, and compares the shared Log with the expected
 * "name.Event" lines. Input has to be set before the Step that should see it. Press and release go
 * in separate frames.
 */
using Engine.EventSystems;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventOrderTests : UiTest
{
    /// <summary>Logs every pointer event it gets as "name.Event".</summary>
    private sealed class Recorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        /// <summary>
        /// Holds the count of the latest click only, so a test reads it after its last release.
        /// </summary>
        public int lastClickCount;
        private void L(string e) => Log.Add($"{name}.{e}");
        public void OnPointerDown(PointerEventData d) => L("Down");
        public void OnPointerUp(PointerEventData d) => L("Up");
        public void OnPointerClick(PointerEventData d) { L("Click"); lastClickCount = d.clickCount; }
        public void OnPointerEnter(PointerEventData d) => L("Enter");
        public void OnPointerExit(PointerEventData d) => L("Exit");
        public void OnInitializePotentialDrag(PointerEventData d) => L("PotentialDrag");
        public void OnBeginDrag(PointerEventData d) => L("BeginDrag");
        public void OnDrag(PointerEventData d) => L("Drag");
        public void OnEndDrag(PointerEventData d) => L("EndDrag");
        public void OnDrop(PointerEventData d) => L("Drop");
        /// <summary>
        /// The amount is part of the entry, so a scroll of (0, 3) logs "Scroll3".
        /// </summary>
        public void OnScroll(PointerEventData d) => L($"Scroll{d.scrollDelta.y}");
    }

    /// <summary>
    /// Image a covers x 350 to 450 around (400, 300) and b covers 550 to 650 around (600, 300),
    /// with a gap between them.
    /// </summary>
    private (ScriptedInput input, Recorder a, Recorder b) Scene()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        var a = Add<Image>("a", canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var b = Add<Image>("b", canvas.transform, new Vector2(100, 100), new Vector2(200, 0)).gameObject.AddComponent<Recorder>();
        // Park the pointer over neither image and drop what that logs, so a test's first move onto
        // an image gives a fresh Enter.
        input.Frame(new Vector2(10, 10));
        Step();
        Log.Clear();
        return (input, a, b);
    }

    [Fact]
    public void TapSendsEnterDownUpClick()
    {
        var (input, _, _) = Scene();
        input.Frame(new Vector2(400, 300));
        Step();
        input.Frame(new Vector2(400, 300), press: true);
        Step();
        input.Frame(new Vector2(400, 300), release: true);
        Step();
        // PotentialDrag comes with the press even though nothing moves. There is no Exit, because
        // the mouse stays over a after the release.
        Assert.Equal(new[] { "a.Enter", "a.Down", "a.PotentialDrag", "a.Up", "a.Click" }, Log.Take());
    }

    [Fact]
    public void PressDragReleaseElsewhereDropsWithoutClick()
    {
        var (input, _, _) = Scene();
        input.Frame(new Vector2(400, 300));
        Step();
        input.Frame(new Vector2(400, 300), press: true);
        Step();
        input.Frame(new Vector2(405, 300));   // inside the drag threshold
        Step();
        input.Frame(new Vector2(600, 300));   // past it, over b
        Step();
        input.Frame(new Vector2(600, 300), release: true);
        Step();
        // Up and EndDrag go to a, which took the press, while Drop goes to b under the pointer.
        // The 5-pixel move logs nothing, and the drag rules out a Click.
        Assert.Equal(new[]
        {
            "a.Enter", "a.Down", "a.PotentialDrag",
            "a.Exit", "b.Enter", "a.BeginDrag", "a.Drag",    // hover moves before the drag step
            "a.Up", "b.Drop", "a.EndDrag",
        }, Log.Take());
    }

    /// <summary>
    /// The first release and the second press are gap seconds apart: for 0.25 the idle frame takes
    /// 0.23 and one 0.02 frame makes up the rest. The limit for a double click therefore lies
    /// between 0.25 and 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 1)]
    public void ClickCountDependsOnTheGap(float gap, int expected)
    {
        var (input, a, _) = Scene();
        input.Frame(new Vector2(400, 300), press: true);
        Step(1, 0.02f);
        input.Frame(new Vector2(400, 300), release: true);
        Step(1, 0.02f);
        input.Frame(new Vector2(400, 300));
        Step(1, gap - 0.02f);
        input.Frame(new Vector2(400, 300), press: true);
        Step(1, 0.02f);
        input.Frame(new Vector2(400, 300), release: true);
        Step(1, 0.02f);
        Assert.Equal(expected, a.lastClickCount);
    }

    [Fact]
    public void TouchTapRaisesTheSameOrderAndExitsOnRelease()
    {
        var (input, _, _) = Scene();
        input.touchList.Add(new Touch { fingerId = 0, position = new Vector2(400, 300), phase = TouchPhase.Began });
        Step();
        // The same fingerId carries on the same touch. The list is edited by hand, so the ended
        // touch must also be cleared before the last Step.
        input.touchList[0] = new Touch { fingerId = 0, position = new Vector2(400, 300), phase = TouchPhase.Ended };
        Step();
        input.touchList.Clear();
        Step();
        Assert.Equal(new[] { "a.Enter", "a.Down", "a.PotentialDrag", "a.Up", "a.Click", "a.Exit" }, Log.Take());
    }

    [Fact]
    public void ScrollGoesToTheHandlerUnderTheMouse()
    {
        var (input, _, _) = Scene();
        input.Frame(new Vector2(600, 300));
        input.scroll = new Vector2(0, 3);
        Step();
        // The move and the scroll arrive in one frame; b is entered first and then gets the
        // scroll.
        Assert.Equal(new[] { "b.Enter", "b.Scroll3" }, Log.Take());
    }
}
