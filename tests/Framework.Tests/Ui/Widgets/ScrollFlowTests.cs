/*
 * Tests UI_Control_ScrollFlow, a wheel whose items sit at values v on a track and show consecutive
 * numbers. setSubData makes the items around the current number, and a later EngineLoop.Step
 * renumbers them from the middle one. OnBeginDrag and OnDrag shift every v and carry items that
 * pass an end over to the other; OnEndDrag starts the snap, which further steps run until the
 * nearest item stands at 45. The tests compare the track, the labels and the item references after
 * each stage.
 */
using Engine;
using Engine.Animation;
using Engine.EventSystems;
using Engine.UI;
using Framework.Tests.Core;

namespace Framework.Tests.Ui.Widgets;

public sealed class ScrollFlowTests : CoreTest
{
    /// <summary>
    /// The object's name matters: the wheel wraps at 24 for "SelectHour" and at 60 for
    /// "SelectMinute". The position curve returns its input and the other two stay at 1, so
    /// expected positions can be worked out by hand. The template is not a child of the wheel, and
    /// its text must be a number.
    /// </summary>
    private static UI_Control_ScrollFlow MakeWheel(string name, int itemCount = 5)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var wheel = go.AddComponent<UI_Control_ScrollFlow>();
        wheel.Rect = (RectTransform)go.transform;
        var template = new GameObject("item", typeof(RectTransform));
        template.AddComponent<Text>().text = "00";
        template.AddComponent<UI_Control_ScrollFlow_Item>();
        wheel.ItemPre = template;
        wheel.ItemCount = itemCount;
        wheel.PositionCurve = AnimationCurve.Linear(-1, -1, 2, 2);
        wheel.ScaleCurve = AnimationCurve.Linear(-1, 1, 2, 1);
        wheel.ApaCurve = AnimationCurve.Linear(-1, 1, 2, 1);
        return wheel;
    }

    /// <summary>
    /// Sets the delta and leaves the position alone, as the wheel's drag is measured by movement
    /// per event.
    /// </summary>
    private static PointerEventData Moved(float dy) =>
        new(EventSystem.current ?? new GameObject("EventSystem").AddComponent<EventSystem>()) { delta = new Vector2(0, dy) };

    /// <summary>
    /// Lists v in the order of Items, which stays fixed while items move, so a carried item can be
    /// followed by its index.
    /// </summary>
    private static string Track(UI_Control_ScrollFlow wheel) => string.Join(" ", wheel.Items.Select(i => i.v));

    private static string Labels(UI_Control_ScrollFlow wheel) =>
        string.Join(" ", wheel.Items.OrderByDescending(i => i.v).Select(i => i.txt!.text));

    [Fact]
    public void The_items_start_on_the_track_around_the_current_number_and_renumber_from_the_middle()
    {
        UI_Control_ScrollFlow wheel = MakeWheel("SelectHour");
        wheel.setSubData(10, 0, 23, 1);
        Assert.Equal("1 21 41 61 81", Track(wheel));
        Assert.Equal(("09", 2), (wheel.CurrentItem!.txt!.text, wheel.CurrentIndex)); // v 41, 4 from the middle
        Assert.Equal("11 10 09 08 07", Labels(wheel)); // by falling v, as made
        Assert.Equal(500f / 120f - 200f, wheel.Items[0].transform.localPosition.y, 3); // PositionCurve(1/120) × 500 − 200
        Assert.Equal(45, wheel.Items[0].txt!.fontSize);
        // No answer exists until a snap has finished.
        Assert.Equal("", wheel.GetTimeDateInfo());

        EngineLoop.Step(0.02f); // the late-frame step counts on from the current item, larger v first
        Assert.Equal("07 08 09 10 11", Labels(wheel));
        // Sibling order follows falling v: the first item, with v 1, comes last.
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, wheel.Items.Select(i => i.transform.GetSiblingIndex()));
    }

    /// <summary>
    /// For hour 23 the middle item shows 22, with 20 and 21 before it and 23 and 00 after it. For
    /// minute 0 the middle shows 59.
    /// </summary>
    public static TheoryData<string, int, string> Wraps() => new()
    {
        // the current item shows the number before currentNum, and the labels count on from it
        { "SelectHour", 23, "20 21 22 23 00" },
        { "SelectHour", 1, "22 23 00 01 02" },
        { "SelectMinute", 59, "56 57 58 59 00" },
        { "SelectMinute", 0, "57 58 59 00 01" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Hours_and_minutes_wrap_in_the_renumbering(string name, int current, string labels)
    {
        UI_Control_ScrollFlow wheel = MakeWheel(name);
        // The same range of 0 to 59 is given for hours, so the wrap from 23 to 00 comes from the
        // wheel's name and not from the maximum.
        wheel.setSubData(current, 0, 59, 1);
        EngineLoop.Step(0.02f);
        Assert.Equal(labels, Labels(wheel));
    }

    [Fact]
    public void Numbers_outside_the_range_are_red_when_the_type_asks_for_it()
    {
        // Fifteen items reach one number past each end of 8 … 20, so both colours occur.
        UI_Control_ScrollFlow wheel = MakeWheel("SelectHour", itemCount: 15);
        wheel.setSubData(10, 8, 20, 0); // numbers 7 … 21
        foreach (UI_Control_ScrollFlow_Item item in wheel.Items)
        {
            int n = int.Parse(item.txt!.text);
            Color expected = n is >= 8 and <= 20 ? new Color(255, 255, 255, 1) : new Color(255, 0, 0, 1);
            Assert.Equal(expected, item.txt.color);
        }
    }

    [Fact]
    public void Items_leaving_one_end_come_back_one_step_beyond_the_other()
    {
        UI_Control_ScrollFlow wheel = MakeWheel("SelectMinute");
        wheel.setSubData(30, 0, 59, 1);
        wheel.OnBeginDrag(Moved(0));
        Assert.True(wheel.isRepairError);
        wheel.OnDrag(Moved(100)); // 100 px × 100 ÷ 500 = 20 track units up: 101 passes 95
        // 1 21 41 61 81 becomes 21 41 61 81 101, and the last goes to 21 − 20 = 1.
        Assert.Equal("21 41 61 81 1", Track(wheel)); // one AddValue before the lowest
        Assert.Same(wheel.Items[4], wheel.ItemDown);
        Assert.Same(wheel.Items[3], wheel.ItemUp);
        Assert.Same(wheel.Items[1], wheel.CurrentItem);

        wheel.OnDrag(Moved(-150)); // 30 down: −9 and −29 pass −5
        // Before the carry the track is −9 11 31 51 −29. The item at −29 goes first, to 51 + 20 =
        // 71, then the one at −9 goes to 71 + 20 = 91.
        Assert.Equal("91 11 31 51 71", Track(wheel)); // lowest first, each one AddValue after the highest
        Assert.Same(wheel.Items[0], wheel.ItemUp);
        Assert.Same(wheel.Items[1], wheel.ItemDown);
        Assert.Same(wheel.Items[3], wheel.CurrentItem); // 51 was the nearest to 45 when it was found
    }

    [Theory]
    [InlineData(1, 0.016f, 6)]   // the step rounds to 0: one track unit a frame, so the snap still ends
    [InlineData(10, 0.1f, 1)]    // a step of 20 is cut to the distance left
    public void A_released_finger_snaps_the_nearest_item_to_the_middle(int speed, float dt, int frames)
    {
        UI_Control_ScrollFlow wheel = MakeWheel("SelectMinute");
        wheel._anim_speed = speed;
        wheel.setSubData(30, 0, 59, 1);
        wheel.OnBeginDrag(Moved(0));
        wheel.OnDrag(Moved(50)); // 10 up: 11 31 51 71 91
        wheel.OnEndDrag(Moved(0));
        // The nearest item is at 51, so −6 is left to the middle at 45. A frame's step is speed ×
        // dt × 20: 1 × 0.016 × 20 = 0.32, or 10 × 0.1 × 20 = 20.
        Assert.Equal((true, -6, -20), (wheel._anim, wheel.AddV, wheel.Vk));
        int taken = 0;
        // The cap makes a snap that does not end fail the count below instead of hanging the run.
        while (wheel._anim && taken < 100)
        {
            EngineLoop.Step(dt);
            taken++;
            if (wheel._anim) wheel.OnDrag(Moved(500)); // ignored while snapping
        }
        Assert.Equal(frames, taken);
        Assert.Equal("5 25 45 65 85", Track(wheel));
        Assert.Equal(wheel.CurrentItem!.txt!.text, wheel.GetTimeDateInfo());
        Assert.NotEqual("", wheel.GetTimeDateInfo());
    }

    [Fact]
    public void A_second_set_of_items_can_be_destroyed_with_the_wheel_children()
    {
        UI_Control_ScrollFlow wheel = MakeWheel("SelectHour");
        wheel.setSubData(5, 0, 23, 1);
        wheel.setSubData(5, 0, 23, 1);
        // A second call adds its five items to the first five and does not replace them.
        Assert.Equal(10, wheel.Items.Count);
        wheel.Destroy();
        Assert.Empty(wheel.Items);
        // The list is empty at once, but the child count is checked after a step, when the
        // destroyed objects have left the hierarchy.
        EngineLoop.Step(0.02f);
        Assert.Equal(0, wheel.transform.childCount);
    }

    [Fact]
    public void A_label_that_is_not_a_number_fails_when_the_item_moves()
    {
        UI_Control_ScrollFlow wheel = MakeWheel("Select");
        wheel.ItemPre!.GetComponent<Text>()!.text = "hour";
        // No drag is needed: setSubData already places the items, and their text is parsed then.
        Assert.Throws<FormatException>(() => wheel.setSubData(5, 0, 23, 1));
    }
}
