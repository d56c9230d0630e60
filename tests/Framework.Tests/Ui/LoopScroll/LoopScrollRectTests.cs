/*
 * Checks the core of the recycling list: which items get cells, which index each delegate
 * receives, and how position, scrollbar, drag, wheel and velocity move the live range. MakeList
 * builds a list without filling it, so a test normally calls RefillCells and then Step, which lets
 * layout and scrolling run. Live items are the half-open range itemTypeStart to itemTypeEnd, in
 * child order, and the recorded Calls and AssertConsecutive check it. Where a test needs one exact
 * spawn or removal it uses OpenVerticalList and calls it directly.
 */
using Engine;
using Engine.UI;

namespace Framework.Tests.Ui.LoopScroll;

public class LoopScrollRectTests : LoopScrollTest
{
    [Fact]
    public void RefillSpawnsCellsCoveringTheViewAndTheFirstFrameSettles()
    {
        var list = MakeList<LoopVerticalScrollRect>(100);
        list.RefillCells();
        Step();
        // 300 of view: six rows of 50, nothing before item 0.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"spawn {i}"), Calls);
        AssertConsecutive(list, LiveItems(list));
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        // A settled list must make no further delegate calls, so the count stays at six over five
        // idle frames.
        Step(5);
        Assert.Equal(6, Calls.Count);
    }

    [Fact]
    public void EmptyListSpawnsNothingAndReadsTheMiddle()
    {
        var list = MakeList<LoopVerticalScrollRect>(0);
        list.RefillCells();
        Step(3);
        Assert.Empty(Calls);
        // With no items there is no hidden length to divide by, and the position reads a fixed
        // 0.5.
        Assert.Equal(0.5f, list.verticalNormalizedPosition);
        list.verticalNormalizedPosition = 1f; // nothing to move to
        Assert.Equal(0f, list.content!.anchoredPosition.y);
    }

    [Fact]
    public void NormalizedPositionCountsItemsAndTheScrollbarSizeIsTheShownShare()
    {
        var list = MakeList<LoopVerticalScrollRect>(100);
        Scrollbar bar = MakeScrollbar(Scrollbar.Direction.TopToBottom, new Vector2(20, 300));
        list.verticalScrollbar = bar;
        list.RefillCells();
        Step();
        list.SetVerticalNormalizedPosition(0.5f);
        Step();
        // 100 rows of 50 = 5000; half of the hidden 4700 is 2350 down from the top.
        AssertConsecutive(list, LiveItems(list));
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);
        int first = list.itemTypeStart;
        // 2350 / 50 = 47 is the first row in view; an earlier start is allowed because rows just
        // above the view are kept as a reserve.
        Assert.InRange(first, 40, 47);
        Assert.Equal(300f / 5000f, bar.size, 3);
        Assert.Equal(0.5f, bar.value, 2);

        bar.value = 1f; // the bar drives the view to the last item
        Step();
        Assert.Equal(100, list.itemTypeEnd);
        Assert.Equal(1f, list.verticalNormalizedPosition, 2);
        AssertConsecutive(list, LiveItems(list));
    }

    [Fact]
    public void DelegatesGetOwnIndicesOnRemovalAndChildPositionsOnRefillAndRefresh()
    {
        var list = MakeList<OpenVerticalList>(100);
        list.RefillCells();
        Step();
        Calls.Clear();
        list.RemoveAtEnd();
        Assert.Equal(new[] { "despawn 5" }, Calls);
        Calls.Clear();

        list.totalCount = 3;
        list.RefreshCells();
        // Cells 0 to 4 remain: three are rebound and two are surplus. Both surplus cells report 3,
        // the child position being emptied, not items 3 and 4.
        Assert.Equal(new[] { "spawn 0 refresh", "spawn 1 refresh", "spawn 2 refresh", "despawn 3", "despawn 3" }, Calls);
        Calls.Clear();

        list.totalCount = 100;
        list.RefillCells(1);
        Step();
        Assert.Equal(new[] { "spawn 1", "spawn 2", "spawn 3" }, Calls.Take(3));
        Calls.Clear();
        list.totalCount = 2;
        list.RefillCells(1); // item 1 binds to child 0, the rest go back with their child positions
        Assert.Equal("spawn 1", Calls[0]);
        Assert.All(Calls.Skip(1), c => Assert.Equal("despawn 1", c));
        Calls.Clear();

        list.totalCount = 100;
        list.RefillCells(0);
        Step();
        // Read before clearing, because ClearCells sets the range and totalCount back to 0.
        int end = list.itemTypeEnd;
        Calls.Clear();
        list.ClearCells();
        Assert.Equal(Enumerable.Range(0, end).Reverse().Select(i => $"despawn {i}"), Calls);
        Assert.Equal((0, 0, 0), (list.itemTypeStart, list.itemTypeEnd, list.totalCount));
        Assert.Equal(0, list.content!.childCount);
    }

    [Fact]
    public void GridCompletesTheLastRowBeforeStartingANewOne()
    {
        var list = MakeList<OpenVerticalList>(100, grid: true);
        list.RefillCells();
        // Four cells bound by hand: a full row of three and one more.
        for (int i = 0; i < 4; i++) list.AddAtEnd();
        Calls.Clear();
        while (list.content!.childCount > 0) list.RemoveAtEnd();
        list.itemTypeStart = list.itemTypeEnd = 0;
        // Four pooled rows placed by hand make RefillCells bind items 0 to 3 and stop at an end of
        // 4, one cell into the second row of three.
        for (int i = 0; i < 4; i++) Pool.Spawn("Row", list.content);
        list.RefillCells();
        Calls.Clear();
        // 4 % 3 = 1, so two more cells complete the row; the next call starts from 6 and adds a
        // full three.
        list.AddAtEnd();
        Assert.Equal(new[] { "spawn 4", "spawn 5" }, Calls);
        Calls.Clear();
        list.AddAtEnd();
        Assert.Equal(new[] { "spawn 6", "spawn 7", "spawn 8" }, Calls);
        Calls.Clear();
        list.RemoveAtEnd(); // a whole row, each with its own index
        Assert.Equal(new[] { "despawn 8", "despawn 7", "despawn 6" }, Calls);
    }

    [Theory]
    [InlineData(true, 99, 100, 0, 0)]   // dragged near the end: the start keeps its cells
    [InlineData(false, 99, 100, 1, 1)]  // at rest it may remove them
    public void NoRemovalNearTheEndsWhileMoving(bool moving, int start, int end, float expectStartRemoved, int removedCalls)
    {
        var list = MakeList<OpenVerticalList>(100);
        list.RefillCells(start);
        Step();
        list.StopMovement();
        Assert.Equal(end, list.itemTypeEnd);
        if (moving) list.velocity = new Vector2(0, 10);
        Calls.Clear();
        float removed = list.RemoveAtStart();
        Assert.Equal(expectStartRemoved > 0, removed > 0);
        Assert.Equal(removedCalls, Calls.Count);

        // At the other end: while moving with item 0 live, nothing is removed at the end.
        list.RefillCells(0);
        Step();
        list.velocity = moving ? new Vector2(0, 10) : Vector2.zero;
        Calls.Clear();
        // RemoveAtEnd returns the length freed, so 0 means the removal was refused.
        Assert.Equal(moving, list.RemoveAtEnd() == 0);
    }

    [Fact]
    public void EndlessListSpawnsNegativeIndicesAndRefreshReturnsEveryCell()
    {
        // A negative total means endless; Unrestricted keeps the elastic edge from pulling the
        // content back.
        var list = MakeList<LoopVerticalScrollRect>(-1, (l, _) => l.movementType = ScrollRect.MovementType.Unrestricted);
        list.RefillCells();
        Step();
        // The content hangs from the top, so a negative y lowers it and opens 400 of room, eight
        // rows, above item 0.
        list.content!.anchoredPosition = new Vector2(0, -400); // pull down before item 0
        Step();
        Assert.True(list.itemTypeStart < 0, $"start {list.itemTypeStart}");
        AssertConsecutive(list, LiveItems(list));
        Assert.Contains("spawn -1", Calls);
        Assert.Equal(0.5f, list.verticalNormalizedPosition);
        int live = list.content.childCount;
        Calls.Clear();

        list.RefreshCells();
        Assert.Equal(live, Calls.Count(c => c.StartsWith("despawn")));
        Assert.Equal(0, list.content.childCount);
    }

    [Fact]
    public void ReverseDirectionRefillReturnsEveryChildThenAddsAtTheStart()
    {
        // A reversed list grows upwards from the bottom of the view.
        var list = MakeList<LoopVerticalScrollRect>(20, (l, c) =>
        {
            l.reverseDirection = true;
            c.anchorMin = Vector2.zero;
            c.anchorMax = new Vector2(1, 0);
            c.pivot = new Vector2(0.5f, 0);
        });
        // Children already present are not rebound in this direction: RefillCells returns all
        // three, each reported as position 0.
        for (int i = 0; i < 3; i++) Pool.Spawn("Row", list.content);
        list.RefillCells(0);
        Assert.Equal(new[] { "despawn 0", "despawn 0", "despawn 0" }, Calls);
        // Both ends start at totalCount, an empty range from which the next frame works down: 19,
        // 18 and so on.
        Assert.Equal((20, 20), (list.itemTypeStart, list.itemTypeEnd));
        Calls.Clear();
        Step();
        Assert.Equal("spawn 19", Calls[0]);
        Assert.Equal(20, list.itemTypeEnd);
        Assert.True(list.itemTypeStart < 19);
        AssertConsecutive(list, LiveItems(list));
    }

    [Fact]
    public void DragWheelAndFlingKeepTheLiveCellsConsecutive()
    {
        MakeInput();
        var list = MakeList<LoopVerticalScrollRect>(10_000);
        list.RefillCells();
        Step();
        int maxLive = (int)((300 + 2 * list.threshold) / RowHeight) + 2;

        // Drag up by 200: the view moves four rows on.
        Input!.Frame(new Vector2(400, 300), press: true); Step();
        // (400, 300) is the centre of the screen and of the viewport. Each 50 of movement is one
        // row, checked after every frame.
        for (int i = 1; i <= 4; i++) { Input.Frame(new Vector2(400, 300 + 50 * i)); Step(); AssertConsecutive(list, LiveItems(list)); }
        Assert.True(list.itemTypeEnd > 6);
        Input.Frame(new Vector2(400, 500), release: true); Step();
        Input.Frame(new Vector2(400, 500)); Step();

        // The wheel scrolls on.
        list.scrollSensitivity = 40;
        int before = list.itemTypeEnd;
        // The drag ended at y = 500, above the viewport's 150 to 450, so the pointer returns to
        // the list before the wheel turns.
        Input.Frame(new Vector2(400, 300));
        Input.scroll = new Vector2(0, -5); Step();
        Input.scroll = Vector2.zero; Step();
        Assert.True(list.itemTypeEnd > before);

    }

    [Fact]
    public void FlingAcrossTenThousandItemsKeepsLiveCellsConsecutiveEveryFrame()
    {
        var list = MakeList<LoopVerticalScrollRect>(10_000);
        list.RefillCells();
        Step();
        // The 600-frame limit stops a stuck list from looping for ever; the check after the loop
        // then fails.
        for (int frame = 0; frame < 600 && list.itemTypeEnd < 10_000; frame++)
        {
            // 400,000 a second is about 6,667 in a 1/60 s frame, some 133 rows, so one step passes
            // far beyond the live cells. Inertia fades, hence the renewed push every 100 frames.
            if (frame % 100 == 0) list.velocity = new Vector2(0, 400_000);
            Step(1, 1f / 60f);
            AssertConsecutive(list, LiveItems(list));
        }
        Assert.Equal(10_000, list.itemTypeEnd);
        Step(30, 1f / 60f); // the elastic edge settles
        AssertConsecutive(list, LiveItems(list));
        Assert.Equal(1f, list.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void ScriptedFlingKeepsFewCellsAndThePoolStopsGrowing()
    {
        var list = MakeList<LoopVerticalScrollRect>(10_000);
        list.RefillCells();
        Step();
        // The view and a threshold on each side, plus two rows cut by the edges: a threshold of
        // 100 gives 500 / 50 + 2 = 12.
        int maxLive = (int)((300 + 2 * list.threshold) / RowHeight) + 2;
        int made = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // 3000 a second is 50 a frame, about one row.
            if (frame % 100 == 0) list.velocity = new Vector2(0, 3000);
            Step(1, 1f / 60f);
            Assert.InRange(list.content!.childCount, 1, maxLive);
            // Returned cells sit under the pool, so idle and live cells together count those ever
            // made. After frame 10 the sum must not change, which shows that cells are reused.
            int now = Pool.transform.childCount + list.content.childCount;
            if (frame == 10) made = now;
            else if (frame > 10) Assert.Equal(made, now);
        }
        Assert.True(list.itemTypeStart > 100, $"start {list.itemTypeStart}");
    }

    [Fact]
    public void ThresholdGrowsToTallRowsAndFailedSpawnsAddNothing()
    {
        var list = MakeList<LoopVerticalScrollRect>(50, (l, _) => { l.prefabDelegate = i => i == 2 ? "Tall" : "Row"; l.threshold = 60; });
        list.RefillCells();
        Step();
        // The tall row is 100 long and 100 * 1.1 = 110 exceeds the 60 set above, so the threshold
        // is raised.
        Assert.Equal(2 * RowHeight * 1.1f, list.threshold, 3);

        var broken = MakeList<LoopVerticalScrollRect>(50, (l, _) => l.prefabName = "Missing");
        broken.RefillCells();
        Step();
        // A failed spawn must not advance the range, or indices would no longer match the
        // children.
        Assert.Equal((0, 0), (broken.itemTypeStart, broken.itemTypeEnd));
        Assert.Equal(0, broken.content!.childCount);
        Assert.True(Console.Contains(LogType.Error, "could not spawn template \"Missing\" for item 0"));
    }

    [Fact]
    public void HiddenCellsTakeNoRoomWhenTheViewIsFilled()
    {
        // Every odd item is hidden by its delegate: six shown rows of 50 cover the view, with the hidden ones between.
        var list = MakeList<LoopVerticalScrollRect>(100, (l, _) =>
        {
            // Saved before it is replaced, so each spawn is still recorded before the odd items
            // are hidden.
            LoopScrollRect.CellSpawnDelegate record = l.spawnDelegate!;
            l.spawnDelegate = (go, index, refresh) =>
            {
                record(go, index, refresh);
                go.SetActive(index % 2 == 0);
            };
        });
        list.RefillCells();
        Step();
        AssertConsecutive(list, LiveItems(list));
        int shown = Enumerable.Range(0, list.content!.childCount).Count(i => list.content.GetChild(i).gameObject.activeSelf);
        Assert.InRange(shown, 6, 6 + (int)(list.threshold / RowHeight) + 1);
        Step(3);
        Assert.Equal(shown, Enumerable.Range(0, list.content.childCount).Count(i => list.content.GetChild(i).gameObject.activeSelf));

        // An endless list of hidden cells fills a bounded run of them a pass instead of holding the frame.
        var hidden = MakeList<LoopVerticalScrollRect>(-1, (l, _) => l.spawnDelegate = (go, index, refresh) => go.SetActive(false));
        hidden.RefillCells();
        Step();
        Assert.InRange(hidden.content!.childCount, 1, 1000);
    }

    [Fact]
    public void GridConstraintOnTheWrongAxisIsReportedAndFlexibleIsWarned()
    {
        // The fixture's grid fixes the column count, which suits a vertical list only, and the
        // error comes without a refill.
        MakeList<LoopHorizontalScrollRect>(10, grid: true);
        Assert.True(Console.Contains(LogType.Error, "[LoopHorizontalScrollRect]"));
        // The edit callback runs after MakeList sets up the grid, so this overrides its fixed
        // columns.
        var list = MakeList<OpenVerticalList>(10, (_, c) => c.GetComponent<GridLayoutGroup>()!.constraint = GridLayoutGroup.Constraint.Flexible, grid: true);
        list.RefillCells();
        Step();
        Assert.True(Console.Contains(LogType.Warning, "[LoopScrollRect] Flexible not supported yet"));
    }
}
