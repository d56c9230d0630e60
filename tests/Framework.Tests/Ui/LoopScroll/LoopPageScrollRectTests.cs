/*
 * Checks a horizontal pager that spreads a flat item count over 200-wide pages, 18 items to a full
 * page. MakePager builds the pager and its pool afresh for each test; UpdatePageViewData then sets
 * the item count, from which the page count and each page's share follow. Tests step frames where
 * they read live pages or the scroll position, while counts and the current page are checked
 * straight away. In the cases here pageCount is count / 18 + 3 in whole numbers, and paging stops
 * at page count / 18, called L in the tests.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Framework.Tests.Ui.LoopScroll;

/// <summary>
/// A pager whose parent holds the pool of 200-wide pages; each page carries its own inner list and a
/// <see cref="LoopPageCell"/> with a page-number text.
/// </summary>
public class LoopPageScrollRectTests : LoopScrollTest
{
    /// <summary>
    /// Page indices reported by SpawnPageEnd, in call order; xUnit makes a new instance for each
    /// test, so nothing carries over.
    /// </summary>
    private readonly List<int> _pageEnds = new();

    private LoopPageScrollRect MakePager()
    {
        var root = new GameObject("Pager", typeof(RectTransform));
        // Both objects stay inactive until wired, so the pool has its template and the list its
        // pool and prefab name before start-up; initOnStart depends on that.
        root.SetActive(false);
        root.transform.SetParent(Canvas.transform, false);
        var pool = root.AddComponent<ObjectPool>();
        pool.entries.Add(new ObjectPoolEntry { name = "Page", template = GameObject.CreateTemplate("Page", go =>
        {
            go.AddComponent<RectTransform>();
            ((RectTransform)go.transform).sizeDelta = new Vector2(200, 300);
            var element = go.AddComponent<LayoutElement>();
            element.preferredWidth = 200;
            element.preferredHeight = 300;
            go.AddComponent<LoopVerticalScrollRect>();
            var label = new GameObject("Label", typeof(RectTransform));
            label.transform.SetParent(go.transform, false);
            var cell = go.AddComponent<LoopPageCell>();
            cell.text = label.AddComponent<Text>();
        }) });

        var viewGo = new GameObject("Pages", typeof(RectTransform));
        viewGo.SetActive(false);
        var view = (RectTransform)viewGo.transform;
        view.SetParent(root.transform, false);
        view.sizeDelta = new Vector2(200, 300);
        var content = new GameObject("Content", typeof(RectTransform)).GetComponent<RectTransform>()!;
        content.SetParent(view, false);
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.zero;
        var group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = true;
        group.childForceExpandWidth = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = viewGo.AddComponent<LoopHorizontalScrollRect>();
        list.content = content;
        list.vertical = false;
        list.prefabName = "Page";
        list.initOnStart = true;
        list.spawnPool = pool;
        var pager = viewGo.AddComponent<LoopPageScrollRect>();
        pager.SpawnPageEnd = page => _pageEnds.Add(page.GetPageIndex());
        // The view still sleeps here because its parent is inactive; activating root next starts
        // pool, list and pager together.
        viewGo.SetActive(true);
        root.SetActive(true);
        Step();
        return pager;
    }

    /// <summary>
    /// 18 items fill a page: 40 gives 40 / 18 = 2 full pages, 4 left over on page 2, and 2 + 3 = 5
    /// pages. An exact 36 also gives 5, with page 2 empty.
    /// </summary>
    [Theory]
    [InlineData(40, new[] { 18, 18, 4, 0, 0 })]
    [InlineData(36, new[] { 18, 18, 0, 0, 0 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(17, new[] { 17, 0, 0 })]
    public void ItemsSpreadOverPagesWithThreeSpare(int count, int[] perPage)
    {
        var pager = MakePager();
        pager.UpdatePageViewData(count);
        Assert.Equal(perPage.Length, pager.pageCount);
        Assert.Equal(perPage.Length, pager.loopScrollRect_View!.totalCount);
        Assert.Equal(count, pager.cellTotalCount);
        Assert.Equal(perPage, Enumerable.Range(0, perPage.Length).Select(pager.ItemsOnPage));
    }

    [Fact]
    public void LivePagesGetTheirInnerTotalsNumbersAndTheLuaHook()
    {
        var pager = MakePager();
        // MakePager never sets pager.spawnPool, so the pager must have found the pool on its
        // parent.
        Assert.Same(pager.transform.parent!.GetComponent<ObjectPool>(), pager.spawnPool);
        pager.UpdatePageViewData(40);
        Step(2);
        Transform content = pager.loopScrollRect_View!.content!;
        Assert.True(content.childCount >= 1);
        for (int i = 0; i < content.childCount; i++)
        {
            var page = content.GetChild(i).GetComponent<LoopPageCell>()!;
            // Child position equals page index only because the list opens at page 0 and has not
            // scrolled.
            Assert.Equal(i, page.GetPageIndex());
            Assert.Equal(pager.ItemsOnPage(i), page.GetPageCellCount());
            Assert.Equal(i.ToString(), page.text!.text);
            Assert.Same(pager, page.loopPageScrollRect);
            Assert.Same(pager.spawnPool, page.loopScrollRect!.spawnPool);
        }
        // Only pages that can hold items reach the hook.
        Assert.All(_pageEnds, i => Assert.InRange(i, 0, 2));
        Assert.Contains(0, _pageEnds);

        pager.loopScrollRect_View.ClearCells();
        Assert.Equal(0, content.childCount);
    }

    [Fact]
    public void PagingStaysWithinTheItemPages()
    {
        var pager = MakePager();
        pager.UpdatePageViewData(40); // L = 2
        // Five steps would reach page 5, but 40 / 18 = 2 caps the index at 2 even though pageCount
        // is 5.
        for (int i = 0; i < 5; i++) pager.GoToNextPage();
        Assert.Equal(2, pager.currentPageIndex);
        pager.GoToPreviousPage();
        Assert.Equal(1, pager.currentPageIndex);
        for (int i = 0; i < 5; i++) pager.GoToPreviousPage();
        Assert.Equal(0, pager.currentPageIndex);
        pager.GoToPage(2);
        Step(2);
        // Page 2 is the last page that paging reaches, so it reads as position 1, compared to two
        // decimals.
        Assert.Equal(1f, pager.loopScrollRect_View!.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void WithOnePageGoToPageStaysAtTheStart()
    {
        var pager = MakePager();
        pager.UpdatePageViewData(5); // pageCount 3, L = 0
        pager.GoToPage(0);
        pager.GoToNextPage();
        Step(2);
        Assert.Equal(0, pager.currentPageIndex);
        // With L = 0 a page-over-L position would be 0 / 0, which is NaN in floating point and
        // would spread into the layout.
        Assert.False(float.IsNaN(pager.loopScrollRect_View!.content!.anchoredPosition.x));
        Assert.Equal(0f, pager.loopScrollRect_View.content.anchoredPosition.x, 2);
    }

    [Theory]
    [InlineData(99f, 1)]   // one pixel left: next page
    [InlineData(101f, 0)]  // one pixel right: previous page
    [InlineData(100f, 0)]  // no move counts as right
    public void AnyDragDistanceFlipsAPage(float endX, int expected)
    {
        var pager = MakePager();
        pager.UpdatePageViewData(40);
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var data = new PointerEventData(events) { position = new Vector2(100, 200) };
        // The same event data is reused: changing its position between the two calls makes the
        // drag, from x = 100 to endX. Ending at 101 asks for the page before 0, and the index
        // stays 0.
        pager.OnBeginDrag(data);
        data.position = new Vector2(endX, 200);
        pager.OnEndDrag(data);
        Assert.Equal(expected, pager.currentPageIndex);
    }

    [Fact]
    public void NegativeCountIsRefusedAndChangesNothing()
    {
        var pager = MakePager();
        pager.UpdatePageViewData(40);
        // The count must be rejected before any state is written, or the three checks below would
        // see a half-made update.
        Assert.Throws<ArgumentOutOfRangeException>(() => pager.UpdatePageViewData(-1));
        Assert.Equal(5, pager.pageCount);
        Assert.Equal(40, pager.cellTotalCount);
        Assert.Equal(5, pager.loopScrollRect_View!.totalCount);
    }

    [Fact]
    public void PageCellForwardsInnerCallsToLua()
    {
        var pager = MakePager();
        pager.UpdatePageViewData(40);
        Step(2);
        var page = pager.loopScrollRect_View!.content!.GetChild(0).GetComponent<LoopPageCell>()!;
        var seen = new List<string>();
        // These are set after the page was spawned, so the inner list's delegates must look them
        // up at call time.
        page.spawnDelegate = (go, i, refresh) => seen.Add($"spawn {i} {refresh}");
        page.despawnDelegate = (go, i) => seen.Add($"despawn {i}");
        var someCell = new GameObject("Item");
        page.loopScrollRect!.spawnDelegate!(someCell, 3, true);
        page.loopScrollRect.despawnDelegate!(someCell, 3);
        Assert.Equal(new[] { "spawn 3 True", "despawn 3" }, seen);
    }
}
