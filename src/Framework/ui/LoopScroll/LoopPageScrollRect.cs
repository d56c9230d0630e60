using Engine;
using Engine.EventSystems;

/// <summary>
/// A pager over a horizontal loop list: each cell of the outer list is a page (a <see cref="LoopPageCell"/>)
/// holding an inner loop list of up to <see cref="cellCountPerPage"/> item cells. A drag in either direction,
/// however short, flips one page.
/// </summary>
/// <remarks>
/// The outer list has three pages more than the items fill, so it can always scroll past the last full page;
/// L = <see cref="pageCount"/> − 3 is the last page that can hold items.
/// </remarks>
public class LoopPageScrollRect : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public bool _isInitialized;
    public ObjectPool? spawnPool;
    public LoopScrollRect? loopScrollRect_View;
    public float eventDataPosX;
    public int pageCount;
    public int cellTotalCount;
    public int cellCountPerPage = 18;
    public Action<LoopPageCell>? SpawnPageEnd;

    public int currentPageIndex { get; set; }

    private int LastItemPage => pageCount - 3;

    private void Start() => Bind();

    private void Bind()
    {
        if (_isInitialized) return;
        spawnPool = transform.parent?.GetComponent<ObjectPool>();
        loopScrollRect_View = GetComponent<LoopScrollRect>();
        if (loopScrollRect_View is null) return;
        loopScrollRect_View.spawnDelegate = SetUpPage;
        loopScrollRect_View.despawnDelegate = CleanUpPage;
    }

    /// <summary>Shows <paramref name="count"/> items over the pages and returns to page 0.</summary>
    public void UpdatePageViewData(int count)
    {
        // A negative count would make the outer list endless.
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "the item count cannot be negative");
        Bind();
        cellTotalCount = count;
        pageCount = count / cellCountPerPage + 3;
        if (loopScrollRect_View is null) return;
        loopScrollRect_View.totalCount = pageCount;
        loopScrollRect_View.RefreshCells();
        loopScrollRect_View.SetHorizontalNormalizedPosition(0);
        currentPageIndex = 0;
    }

    /// <summary>Items on page <paramref name="index"/>.</summary>
    public int ItemsOnPage(int index)
    {
        int last = LastItemPage;
        if (index < last) return cellCountPerPage;
        return index == last ? cellTotalCount - last * cellCountPerPage : 0;
    }

    private void SetUpPage(GameObject go, int index, bool refresh)
    {
        var page = go.GetComponent<LoopPageCell>();
        LoopScrollRect? inner = page?.loopScrollRect ?? go.GetComponent<LoopScrollRect>();
        if (inner is not null)
        {
            inner.spawnPool = spawnPool;
            inner.totalCount = ItemsOnPage(index);
            inner.RefreshCells();
        }
        if (page is null) return;
        if (page.text is not null) page.text.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        page.index = index;
        page.loopScrollRectRoot = loopScrollRect_View;
        page.loopPageScrollRect = this;
        if (index <= LastItemPage) SpawnPageEnd?.Invoke(page);
    }

    private static void CleanUpPage(GameObject go, int index)
    {
        var page = go.GetComponent<LoopPageCell>();
        if (page is null) return;
        if (page.text is not null) page.text.text = "";
        page.index = -1;
    }

    public void GoToPage(int index)
    {
        currentPageIndex = index;
        int last = LastItemPage;
        // With no page past the first there is nowhere to scroll: stay at the start rather than divide by 0.
        loopScrollRect_View?.SetHorizontalNormalizedPosition(last > 0 ? (float)index / last : 0);
    }

    public void GoToNextPage()
    {
        int index = currentPageIndex + 1;
        if (index >= pageCount - 2) index = currentPageIndex;
        GoToPage(index);
    }

    public void GoToPreviousPage() => GoToPage(Math.Max(currentPageIndex - 1, 0));

    public void OnBeginDrag(PointerEventData eventData) => eventDataPosX = eventData.position.x;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventDataPosX > eventData.position.x) GoToNextPage();
        else GoToPreviousPage();
    }
}
