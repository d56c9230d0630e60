using Engine;
using Engine.UI;
using Framework.Tests.Input;
using Tovrell;

namespace Framework.Tests.Ui.Widgets;

public sealed class NumberSelectorTests : GestureTest
{
    // 1/16 s is exact in binary, so held times add up without rounding.
    private const float Tick = 1f / 16f;
    private const TouchPhase Began = TouchPhase.Began, Still = TouchPhase.Stationary, Ended = TouchPhase.Ended;
    private static readonly Vector2 OnLeft = new(200, 100), OnRight = new(300, 100), OnMin = new(400, 100), OnMax = new(500, 100);

    private readonly List<(int now, int old)> _changes = new();
    private NumberSelector? _selector;
    private InputField? _field;

    private NumberSelector MakeSelector(Action<NumberSelector>? settings = null)
    {
        var go = new GameObject("selector", typeof(RectTransform));
        go.transform.SetParent(Canvas.transform, false);
        go.SetActive(false);
        var s = go.AddComponent<NumberSelector>();
        s.buttonLeft = MakeButton("left", -200, go.transform);
        s.buttonRight = MakeButton("right", -100, go.transform);
        s.buttonMin = MakeButton("min", 0, go.transform);
        s.buttonMax = MakeButton("max", 100, go.transform);
        Image fieldImage = Scene.AddImage("field", new Vector2(200, -200), new Vector2(80, 80), go.transform);
        _field = fieldImage.gameObject.AddComponent<InputField>();
        s.inputField = (RectTransform)fieldImage.transform;
        settings?.Invoke(s);
        s.onNumberChanged.AddListener((now, old) => _changes.Add((now, old)));
        go.SetActive(true);
        _selector = s;
        return s;
    }

    private RectTransform MakeButton(string name, float x, Transform parent)
    {
        Image image = Scene.AddImage(name, new Vector2(x, -200), new Vector2(80, 80), parent);
        image.gameObject.AddComponent<Button>();
        return (RectTransform)image.transform;
    }

    private void Tap(Vector2 at)
    {
        Frame(T(0, Began, at, 0));
        Frame(T(0, Ended, at));
    }

    /// <summary>Holds a finger still on a point for the given time in ticks, then lifts it; answers the held time of each change.</summary>
    private List<float> Hold(Vector2 at, int ticks, bool lift = true)
    {
        var times = new List<float>();
        int seen = _changes.Count;
        Scene.FrameOf(Tick, T(0, Began, at, 0));
        for (int i = 1; i <= ticks; i++)
        {
            Scene.FrameOf(Tick, T(0, Still, at, Tick));
            for (; seen < _changes.Count; seen++) times.Add(i * Tick);
        }
        if (lift) Lift(at, ticks);
        return times;
    }

    // A release reports the held time, which makes it a long-tap end rather than a click.
    private void Lift(Vector2 at, int ticks) => Scene.FrameOf(Tick, T(0, Ended, at, ticks * Tick));

    private List<int> Steps() => _changes.Select(c => c.now - c.old).ToList();

    private (bool left, bool min, bool right, bool max) Interactable(NumberSelector s) =>
        (s._buttonL!.interactable, s._buttonMin!.interactable, s._buttonR!.interactable, s._buttonMax!.interactable);

    [Fact]
    public void The_step_sides_follow_the_number_and_a_click_past_the_maximum_does_nothing()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.Equal((false, false, true, true), Interactable(s)); // 1 of 1 … 999
        Assert.True(s.SetCurNumber(998));
        Assert.Equal((true, true, true, true), Interactable(s));
        Tap(OnRight);
        Assert.Equal(999, s.curNumber);
        Assert.Equal((true, true, false, false), Interactable(s));
        Tap(OnRight); // interactable state does not stop the click; the bound does
        Assert.Equal(999, s.curNumber);
        Tap(OnMin);
        Assert.Equal((1, 999), _changes[^1]);
        Assert.Equal("1", _field!.text);
        Tap(OnMax);
        Tap(OnLeft);
        Assert.Equal(998, s.curNumber);
        Tap(Ground); // another object's click reaches the selector and changes nothing
        Assert.Equal(998, s.curNumber);
    }

    [Fact]
    public void A_held_step_up_button_steps_faster_and_faster()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        List<float> times = Hold(OnRight, 56); // 3.5 s
        // steps every 0.5 s from the long-tap time, floor(1.4^2), floor(1.4^3) …; the long-tap event first comes
        // the frame after the long-tap start (0.3125 s), so the first step lands at 0.375 s
        Assert.Equal(new[] { 0.375f, 0.8125f, 1.3125f, 1.8125f, 2.3125f, 2.8125f, 3.3125f }, times);
        Assert.Equal(new[] { 1, 2, 3, 5, 7, 10, 14 }, Steps());
        Assert.Equal((0.3f, 0.3f, 1.4f), (s._nextRateTime, s._nextStepTime, s._curRate)); // the long-tap end resets the press
    }

    [Fact]
    public void A_held_step_that_would_pass_the_maximum_lands_on_it_and_the_rate_starts_over()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.True(s.SetCurNumber(990));
        _changes.Clear();
        Hold(OnRight, 40, lift: false);
        Assert.Equal(new[] { 991, 993, 996, 999 }, _changes.Select(c => c.now)); // +1, +2, +3, then 5 capped to 3
        Assert.Equal(1.4f, s._curRate);
        Assert.Equal((false, false), (s._buttonR!.interactable, s._buttonMax!.interactable));

        // and down again from the bottom: the same rule at the minimum
        Lift(OnRight, 40);
        Assert.True(s.SetCurNumber(4));
        _changes.Clear();
        Hold(OnLeft, 20);
        Assert.Equal(new[] { 3, 1 }, _changes.Select(c => c.now)); // −1, then 2 capped to the minimum
    }

    [Fact]
    public void With_increase_off_a_held_button_repeats_plain_steps_and_jumps()
    {
        MakeService();
        NumberSelector s = MakeSelector(x => x.increase = false);
        Frame();
        Assert.Equal(new[] { 0.375f, 0.8125f, 1.3125f, 1.8125f }, Hold(OnRight, 30));
        Assert.Equal(new[] { 1, 1, 1, 1 }, Steps());
        Assert.Equal(5, s.curNumber);

        // the max button repeats its jump: a number set between two repeats is jumped back
        _changes.Clear();
        Scene.FrameOf(Tick, T(0, Began, OnMax, 0));
        for (int i = 1; i <= 7; i++) Scene.FrameOf(Tick, T(0, Still, OnMax, Tick));
        Assert.Equal(999, s.curNumber);
        s.SetCurNumber(500);
        for (int i = 8; i <= 14; i++) Scene.FrameOf(Tick, T(0, Still, OnMax, Tick));
        Assert.Equal(999, s.curNumber);
        Assert.Equal(new[] { 999, 500, 999 }, _changes.Select(c => c.now));
    }

    [Fact]
    public void With_increase_on_the_min_and_max_buttons_do_not_repeat()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Hold(OnMax, 20);
        Assert.Empty(_changes);
        Assert.Equal(1, s.curNumber);
    }

    public static TheoryData<string, int, int, int, int, bool, int, int, int, int> Infos() => new()
    {
        // name, min, max, cur, step → answer, min, max, cur, step afterwards (fresh selector: 1 … 999, 1, step 1)
        { "all fit", 2, 50, 20, 3, true, 2, 50, 20, 3 },
        { "max below the old min", 0, 0, 0, 1, false, 1, 999, 1, 1 },
        { "max below min: max is already set", 10, 5, 7, 1, false, 1, 5, 1, 1 },
        { "negative min", -1, 50, 20, 1, false, 1, 50, 1, 1 },
        { "number outside", 1, 50, 60, 1, false, 1, 50, 1, 1 },
        { "step of 0: the number is already set", 1, 50, 20, 0, false, 1, 50, 20, 1 },
        { "min above the number pulls it up", 30, 50, 40, 2, true, 30, 50, 40, 2 },
    };

    [Theory]
    [MemberData(nameof(Infos))]
    public void SetNumberInfo_assigns_in_order_and_a_failure_keeps_the_earlier_assignments(
        string name, int min, int max, int cur, int step, bool ok, int minAfter, int maxAfter, int curAfter, int stepAfter)
    {
        _ = name;
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.Equal(ok, s.SetNumberInfo(min, max, cur, step));
        Assert.Equal((minAfter, maxAfter, curAfter, stepAfter), (s.minNumber, s.maxNumber, s.curNumber, s.stepNumber));
    }

    [Fact]
    public void The_single_setters_refuse_bad_values_and_keep_the_old_ones()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.True(s.SetCurNumber(1)); // the same number: true and no event
        Assert.Empty(_changes);
        Assert.False(s.SetCurNumber(1000));
        Assert.False(s.SetCurNumber(0));
        Assert.False(s.SetMaxNumber(0));
        Assert.False(s.SetMinNumber(-1));
        Assert.False(s.SetMinNumber(1000));
        Assert.False(s.SetStepNumber(0));
        Assert.Equal((1, 999, 1, 1), (s.minNumber, s.maxNumber, s.curNumber, s.stepNumber));
        Assert.True(s.SetMinNumber(10)); // pulls the number up
        Assert.Equal((10, 1), _changes[^1]);
        Assert.True(s.SetMaxNumber(10));
        Assert.True(s.SetStepNumber(5));
        Assert.Equal((10, 10, 10, 5), (s.minNumber, s.maxNumber, s.curNumber, s.stepNumber));
        Assert.Equal("10", _field!.text);
    }

    [Theory]
    [InlineData("25", 25, "25")]
    [InlineData("abc", 1, "abc")]    // not a number: number and typed text stay
    [InlineData("", 1, "")]
    [InlineData("1000", 1, "1000")]  // outside the bounds: likewise
    [InlineData("٣", 1, "٣")]        // other digits than 0 … 9 are not a decimal number here
    [InlineData("-5", 1, "-5")]
    public void Ending_an_edit_takes_only_a_decimal_number_inside_the_bounds(string typed, int number, string textAfter)
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        _field!.text = typed;
        _field.onEndEdit.Invoke(typed);
        Assert.Equal((number, textAfter), (s.curNumber, _field.text));
    }

    [Fact]
    public void Disabling_the_service_during_a_press_keeps_the_step_time_for_the_next_press()
    {
        ScreenTouch st = MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.Equal(2, Hold(OnRight, 14, lift: false).Count); // steps at 0.375 and 0.8125 s
        st.enabled = false;
        Assert.Equal((0.3f, 1.3f, 1.4f), (s._nextRateTime, s._nextStepTime, s._curRate));
        st.enable = true; // the service stays off until its own switch is set again
        st.enabled = true;
        Frame(); // the finger went up while the service was off
        _changes.Clear();
        List<float> times = Hold(OnRight, 24);
        Assert.Equal(1.3125f, times[0]); // not at the long-tap time: the old step time holds
    }

    [Fact]
    public void Disabling_the_selector_gives_every_part_back_and_destroying_it_unsubscribes()
    {
        MakeService();
        NumberSelector s = MakeSelector();
        Frame();
        Assert.False(s._buttonL!.interactable);
        s.enabled = false;
        Assert.Equal((true, true, true, true), Interactable(s));
        s.enabled = true;
        Assert.Equal((true, true, true, true), Interactable(s)); // until the number next changes
        Engine.Object.DestroyImmediate(s.gameObject);
        Tap(OnRight);
        Assert.Empty(_changes);
    }
}
