using Engine;
using Engine.UI;

namespace Framework.Tests.Ui.LoopScroll;

/// <summary>Lists that bind their authored children at start, and lists that scroll left to right.</summary>
public class LoopListAcrossAndAtStartTests : LoopScrollTest
{
    public static TheoryData<bool, int, string[]> AtStart => new()
    {
        // Three authored children become items 0..2 at start; the view's other three rows are then spawned.
        { true, 100, ["spawn 0", "spawn 1", "spawn 2", "spawn 3", "spawn 4", "spawn 5"] },
        // Beyond the count, an authored child goes back to the pool with its child position.
        { true, 2, ["spawn 0", "spawn 1", "despawn 2"] },
        // Without the flag the authored children stay unbound, and new cells fill the rest of the view.
        { false, 100, ["spawn 0", "spawn 1", "spawn 2"] },
    };

    [Theory]
    [MemberData(nameof(AtStart))]
    public void InitOnStartBindsTheAuthoredChildren(bool initOnStart, int totalCount, string[] expected)
    {
        var list = MakeList<LoopVerticalScrollRect>(totalCount, (l, content) =>
        {
            for (int i = 0; i < 3; i++) Pool.Spawn("Row", content);
            l.initOnStart = initOnStart;
        });
        Assert.Empty(Calls); // nothing is bound before start
        Step();
        Assert.Equal(expected, Calls);
        if (initOnStart)
        {
            AssertConsecutive(list, LiveItems(list));
            Assert.Equal(0, list.itemTypeStart);
        }
        else Assert.Equal(6, list.content!.childCount);
    }

    [Fact]
    public void AcrossListFillsLeftToRightAndRecyclesAtBothEndsWhileDragged()
    {
        MakeInput();
        var list = MakeList<LoopHorizontalScrollRect>(10_000);
        list.RefillCells();
        Step();
        // 200 of view: four columns of 50, nothing before item 0.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"spawn {i}"), Calls);
        Assert.Equal(0f, list.horizontalNormalizedPosition, 3);
        int maxLive = (int)((200 + 2 * list.threshold) / RowHeight) + 2;

        // Drag left by 300, 25 a frame: new columns come in at the right, old ones leave at the left, mid-drag.
        Input!.Frame(new Vector2(480, 300), press: true); Step();
        for (int i = 1; i <= 12; i++)
        {
            Input.Frame(new Vector2(480 - 25 * i, 300));
            Step();
            AssertConsecutive(list, LiveItems(list));
            Assert.InRange(list.content!.childCount, 1, maxLive);
        }
        Assert.Contains("despawn 0", Calls);
        Assert.True(list.itemTypeStart >= 3 && list.itemTypeEnd >= 10, $"items {list.itemTypeStart}..{list.itemTypeEnd}");
        // The live cells still cover the view: the first starts at or left of its left edge, the last ends at or past its right.
        var first = (RectTransform)list.content!.GetChild(0);
        var last = (RectTransform)list.content.GetChild(list.content.childCount - 1);
        Assert.True(first.position.x - first.rect.width * first.pivot.x <= 300.01f, $"first column at {first.position.x}");
        Assert.True(last.position.x + last.rect.width * (1 - last.pivot.x) >= 499.99f, $"last column at {last.position.x}");

        // Dragging back right returns the cells at the right end and brings item 0 back.
        for (int i = 11; i >= -2; i--)
        {
            Input.Frame(new Vector2(480 - 25 * i, 300));
            Step();
            AssertConsecutive(list, LiveItems(list));
        }
        Input.Frame(new Vector2(530, 300), release: true); Step();
        Step(60, 1f / 60f); // the elastic edge pulls the list back to its start
        Assert.Equal(0, list.itemTypeStart);
        Assert.Equal(0f, list.horizontalNormalizedPosition, 2);
        AssertConsecutive(list, LiveItems(list));
    }

    [Fact]
    public void AcrossScrollbarShowsTheShareOfItemsAndMovesTheList()
    {
        var list = MakeList<LoopHorizontalScrollRect>(100);
        Scrollbar bar = MakeScrollbar(Scrollbar.Direction.LeftToRight, new Vector2(200, 20));
        list.horizontalScrollbar = bar;
        list.RefillCells();
        Step();
        // 100 columns of 50 = 5000, of which the view shows 200; the first fill covers the view exactly, so only
        // the live items changed.
        Assert.Equal(200f / 5000f, bar.size, 3);
        Assert.Equal(0f, bar.value, 2);

        bar.value = 0.5f; // half of the hidden 4800: item 48 at the left edge
        Step();
        Assert.Equal(0.5f, list.horizontalNormalizedPosition, 2);
        Assert.InRange(list.itemTypeStart, 44, 48);
        AssertConsecutive(list, LiveItems(list));

        bar.value = 1f;
        Step();
        Assert.Equal(100, list.itemTypeEnd);
        Assert.Equal(1f, list.horizontalNormalizedPosition, 2);
        Assert.Equal(1f, bar.value, 2);
        AssertConsecutive(list, LiveItems(list));
    }
}
