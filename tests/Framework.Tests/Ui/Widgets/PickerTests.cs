/*
 * Drives three number pickers through their own handlers and reads back the rows, the chosen value
 * and the resting position: ScrollRectControl, a list that snaps to a row; TimeDataControl, a
 * one-label wheel that wraps; and DataControl, a date column with a highlight. The builders
 * assemble the object trees in code. Columns come back inactive, so a test sets type and range
 * first, then activates them and takes one EngineLoop.Step before it reads labels. Pointer makes
 * the events, which go straight to the drag handlers. The date text is read from a static method,
 * so date columns share their result.
 */
using Engine;
using Engine.Animation;
using Engine.EventSystems;
using Engine.UI;
using Framework.Tests.Core;

namespace Framework.Tests.Ui.Widgets;

public sealed class PickerTests : CoreTest
{
    /// <summary>
    /// With a null parent the object stays at the scene root. Otherwise it is parented without
    /// keeping its world position, so the given point is measured inside the parent.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 at = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    private static Text Label(string name, Transform parent, string text, Vector2 size)
    {
        Text t = Rect(name, parent, size).gameObject.AddComponent<Text>();
        t.text = text;
        return t;
    }

    /// <summary>
    /// Reuses the current EventSystem and creates one when there is none. The x position is fixed
    /// because the drags under test are vertical.
    /// </summary>
    private static PointerEventData Pointer(float y, float dy = 0f) =>
        new(EventSystem.current ?? new GameObject("EventSystem").AddComponent<EventSystem>()) { position = new Vector2(400, y), delta = new Vector2(0, dy) };

    /// <summary>
    /// Reads the labels in sibling order and skips inactive children, so hidden rows do not count.
    /// An active child without a Text would throw here.
    /// </summary>
    private static List<string> Texts(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i)).Where(t => t.gameObject.activeSelf)
            .Select(t => t.GetComponentInChildren<Text>()!.text).ToList();

    // ---- snapped list

    private static ScrollRectControl MakeList()
    {
        RectTransform root = Rect("list", null, new Vector2(100, 120));
        ScrollRect scroll = root.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = Rect("Viewport", root, new Vector2(100, 120));
        // Height for 24 rows of 40, the 0 … 23 range most list tests use; the viewport of 120
        // shows three of them.
        RectTransform grid = Rect("grid", viewport, new Vector2(100, 40 * 24));
        // The row template hangs under the root, not under the grid, and is switched off below, so
        // it is not counted among the rows.
        RectTransform item = Rect("Item", root, new Vector2(100, 40));
        item.gameObject.AddComponent<ItemControl>();
        Label("Label", item, "", new Vector2(100, 40));
        item.gameObject.SetActive(false);
        scroll.viewport = viewport;
        scroll.content = grid;
        scroll.horizontal = false;
        // Added last, so the viewport, content and template are in place when the component wakes.
        return root.gameObject.AddComponent<ScrollRectControl>();
    }

    [Fact]
    public void The_list_makes_a_row_and_a_position_per_number_and_snaps_to_the_nearest()
    {
        ScrollRectControl list = MakeList();
        list.setSubData(23, 0);
        Transform grid = list.grid!.transform;
        Assert.Equal(Enumerable.Range(0, 24).Select(n => n.ToString("00")), Texts(grid));
        Assert.Equal("07", grid.GetChild(7).name);
        Assert.Equal(24, list.pageArray.Length);
        // Positions are index / (count − 1), here steps of 1/23 from 0 at the bottom to 1 at the
        // top.
        Assert.Equal((0f, 1f / 23f, 1f), (list.pageArray[0], list.pageArray[1], list.pageArray[23]));

        list.OnBeginDrag(Pointer(0));
        // Rows lie 1/23 ≈ 0.043 apart, so an offset of 0.01 is less than half a gap and index 3
        // stays the nearest.
        list.scrollRect!.verticalNormalizedPosition = 3f / 23f + 0.01f;
        list.OnEndDrag(Pointer(0));
        Assert.Equal(3, list.m_nindex);
        Assert.Equal("20", list.GetTimeDateInfo()); // index 3 from the bottom of 0 … 23
        Assert.Equal(3f / 23f, list.targetPosition);
        Assert.True(Console.Contains(LogType.Log, "OnEndDrag index == 3"));

        // the view eases towards the snapped row while no drag is in progress
        float before = list.scrollRect.verticalNormalizedPosition;
        EngineLoop.Step(0.5f);
        float after = list.scrollRect.verticalNormalizedPosition;
        // One step must move the view by at least 0.001 without overshooting the row.
        Assert.InRange(after, 3f / 23f, before - 0.001f);
        Step(40, 0.5f);
        Assert.Equal(3f / 23f, list.scrollRect.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_second_range_replaces_the_rows_so_the_snapped_value_matches_them()
    {
        ScrollRectControl list = MakeList();
        list.setSubData(23, 0);
        list.setSubData(12, 1);
        // Read without a step in between, so the 24 old rows must be out of the active children as
        // soon as the second call returns.
        Assert.Equal(Enumerable.Range(1, 12).Select(n => n.ToString("00")), Texts(list.grid!.transform));
        list.RefreshTimeData(5);
        // Value 5 in 1 … 12 is index 12 − 5 = 7 counted from the bottom, at position 7 / (12 − 1).
        Assert.Equal((7, 7f / 11f), (list.m_nindex, list.targetPosition));
        Assert.Equal("05", list.GetTimeDateInfo());
    }

    /// <summary>
    /// A single number (5 to 5) would make the divisor count − 1 zero; 3 to 7 is a reversed range.
    /// The refused call must not leave a range behind, so RefreshTimeData throws as well.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 7)]
    public void A_list_of_fewer_than_two_numbers_is_refused(int max, int min)
    {
        ScrollRectControl list = MakeList();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.setSubData(max, min));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RefreshTimeData(0)); // no range yet
    }

    /// <summary>
    /// One past each end of 0 … 23. A refused value leaves the snapped index as it was.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(-1)]
    public void A_value_outside_the_list_is_refused(int value)
    {
        ScrollRectControl list = MakeList();
        list.setSubData(23, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RefreshTimeData(value));
        Assert.Equal(0, list.m_nindex);
    }

    // ---- columns

    private static RectTransform Column(string name, Transform? parent, float labelHeight = 40f)
    {
        RectTransform root = Rect(name, parent, new Vector2(100, 200));
        RectTransform content = Rect("Content", root, new Vector2(100, 200));
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        Label("Text", content, "0", new Vector2(100, labelHeight));
        root.gameObject.SetActive(false);
        return root;
    }

    [Fact]
    public void The_time_wheel_wraps_both_ways_and_answers_without_a_leading_zero()
    {
        RectTransform root = Column("hours", null);
        var wheel = root.gameObject.AddComponent<TimeDataControl>();
        wheel.setSubData(24, 23, 0);
        root.gameObject.SetActive(true);
        EngineLoop.Step(0.02f);
        Text label = Assert.Single(wheel.textList);
        Assert.Equal(("1", "01"), (label.name, label.text)); // one step up from 0 at start
        // Half the spacing of 10 is 5, and the label height of 40 plus that 5 is 45.
        Assert.Equal((45f, 5f), (wheel.itemHeight, wheel.conentSpacing));

        wheel.RefreshBreakFastTimeData(TimeDataControl.TimeItemType._hour, 23);
        // From 23 a step up wraps to 0, and the step down that follows wraps back to 23. The label
        // is padded to two digits, the answer is not.
        wheel.ShowItem(true);
        Assert.Equal(("00", "0"), (label.text, wheel.GetTimeDateInfo()));
        wheel.ShowItem(false);
        Assert.Equal("23", label.text);
    }

    [Fact]
    public void Each_ten_pixels_of_drag_step_the_time_wheel_once_and_the_label_snaps_back()
    {
        RectTransform root = Column("minutes", null);
        var wheel = root.gameObject.AddComponent<TimeDataControl>();
        wheel._timeitemtype = TimeDataControl.TimeItemType._min;
        wheel.setSubData(60, 59, 0);
        root.gameObject.SetActive(true);
        EngineLoop.Step(0.02f);
        // Taken after the first step, when the layout has placed the content, to compare with
        // after the drag.
        float rest = wheel.conentRect!.anchoredPosition.y;
        wheel.OnBeginDrag(Pointer(300));
        wheel.OnDrag(Pointer(305));      // below the step distance
        Assert.Equal("1", wheel.GetTimeDateInfo());
        // 12 px from the start at 300 passes the distance of 10 and steps 1 to 2. The next event
        // is 28 px further on and still adds a single step.
        wheel.OnDrag(Pointer(312));
        wheel.OnDrag(Pointer(340));      // one step per event at most
        Assert.Equal("3", wheel.GetTimeDateInfo());
        Assert.Equal(rest, wheel.conentRect.anchoredPosition.y);
        // Ending the drag handles movement too: 200 lies below the last point, so the wheel goes
        // one step down, from 3 to 2.
        wheel.OnEndDrag(Pointer(200));
        Assert.Equal("2", wheel.GetTimeDateInfo());
    }

    /// <summary>
    /// Sets type and curves while the column is still inactive; the caller activates it, and the
    /// type decides which numbers it is filled with.
    /// </summary>
    private static DataControl DateColumn(Transform picker, DataControl.ItemType type)
    {
        RectTransform root = Column(type.ToString(), picker);
        var column = root.gameObject.AddComponent<DataControl>();
        column._itemtype = type;
        column.curve_scale = AnimationCurve.Linear(0, 0, 1, 0.001f);
        column.curve_color = AnimationCurve.Linear(0, 0, 1, 0.005f);
        return column;
    }

    /// <summary>
    /// The marker is created before the columns and is their sibling. The tests do not assign
    /// targetRec, so the column has to find its marker itself.
    /// </summary>
    private static Transform DatePicker()
    {
        RectTransform picker = Rect("date", null, new Vector2(300, 200));
        Rect("HighlightTarget", picker, new Vector2(300, 40));
        return picker;
    }

    /// <summary>Puts the label showing <paramref name="text"/> on the marker, the others off it, and reads the column again.</summary>
    private static void Highlight(DataControl column, string text)
    {
        float target = column.targetRec!.position.y;
        foreach (Text label in column.textList)
        {
            // Changes y alone, as the highlight depends on the height difference to the marker.
            // The text must be one the column holds, or no label lands on the marker.
            Vector3 p = label.transform.position;
            label.transform.position = new Vector3(p.x, label.text == text ? target : target + 100, p.z);
        }
        column.ItemList();
    }

    [Fact]
    public void Date_columns_hold_their_ranges_and_share_the_highlighted_values()
    {
        Transform picker = DatePicker();
        DataControl year = DateColumn(picker, DataControl.ItemType._year);
        DataControl month = DateColumn(picker, DataControl.ItemType._month);
        DataControl day = DateColumn(picker, DataControl.ItemType._day);
        DataControl otherYear = DateColumn(picker, DataControl.ItemType._year);
        foreach (DataControl c in new[] { year, month, day, otherYear }) c.gameObject.SetActive(true);
        EngineLoop.Step(0.02f);
        Assert.Equal(Enumerable.Range(2004, 15).Select(n => n.ToString()), year.textList.Select(t => t.text));
        Assert.Equal(12, month.textList.Count);
        Assert.Equal(Enumerable.Range(1, 31).Select(n => n.ToString()), day.textList.Select(t => t.text));
        Assert.Equal("2004", year.textList[0].name);

        // GetDateInfo is static and takes no column, so year, month and day are each highlighted
        // before it is read.
        Highlight(year, "2018");
        Highlight(month, "7");
        Highlight(day, "9");
        Assert.Equal("2018-7-9", DataControl.GetDateInfo());
        Text chosen = day.textList.Single(t => t.text == "9");
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)chosen.color);

        Highlight(otherYear, "2010"); // the last highlighted label of either column wins
        Assert.Equal("2010-7-9", DataControl.GetDateInfo());
    }

    [Fact]
    public void A_highlighted_date_label_that_is_not_a_number_names_itself()
    {
        Transform picker = DatePicker();
        DataControl month = DateColumn(picker, DataControl.ItemType._month);
        month.gameObject.SetActive(true);
        EngineLoop.Step(0.02f);
        Text label = month.textList[3];
        label.text = "May";
        var error = Assert.Throws<FormatException>(() => Highlight(month, "May"));
        // Labels are named after their original number, so index 3 is '4'. The message must give
        // that name, since the text "May" does not tell which label it was.
        Assert.Contains("'4'", error.Message);
    }

    [Fact]
    public void A_date_column_drag_steps_by_label_height_and_recomputes_the_highlight()
    {
        Transform picker = DatePicker();
        DataControl day = DateColumn(picker, DataControl.ItemType._day);
        day.gameObject.SetActive(true);
        EngineLoop.Step(0.02f);
        float rest = day.conentRect!.anchoredPosition.y;
        day.OnBeginDrag(Pointer(300));
        // Counted after the drag has begun, because earlier highlight passes have logged as well.
        int logs = Console.Entries.Count(e => e.Message.StartsWith("indexSc_scale == "));
        day.OnDrag(Pointer(330)); // less than a label height (45): no step, no new highlight
        Assert.Equal(logs, Console.Entries.Count(e => e.Message.StartsWith("indexSc_scale == ")));
        // 50 px from the start exceeds the 45 of one label (40 plus half the spacing), so one step
        // follows. The recomputation logs one line for each of the 31 day labels.
        day.OnDrag(Pointer(350));
        Assert.Equal(logs + 31, Console.Entries.Count(e => e.Message.StartsWith("indexSc_scale == ")));
        Assert.Equal(rest, day.conentRect.anchoredPosition.y);
    }
}
