using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// One page of a <see cref="LoopPageScrollRect"/>: forwards its inner list's spawn and despawn calls to Lua's
/// delegates, and its drags to the outer list and the pager, so a drag on a page flips pages.
/// </summary>
public class LoopPageCell : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void CellSpawnDelegate(GameObject go, int index, bool refresh);
    public delegate void CellDespawnDelegate(GameObject go, int index);

    public int index;
    public Text? text;
    public LoopScrollRect? loopScrollRect;
    public CellSpawnDelegate? spawnDelegate;
    public CellDespawnDelegate? despawnDelegate;

    public LoopScrollRect? loopScrollRectRoot { get; set; }
    public LoopPageScrollRect? loopPageScrollRect { get; set; }

    private void Awake() => loopScrollRect ??= GetComponent<LoopScrollRect>();

    private void Start()
    {
        loopScrollRect ??= GetComponent<LoopScrollRect>();
        if (loopScrollRect is null) return;
        loopScrollRect.spawnDelegate = (go, i, refresh) => spawnDelegate?.Invoke(go, i, refresh);
        loopScrollRect.despawnDelegate = (go, i) => despawnDelegate?.Invoke(go, i);
    }

    public int GetPageIndex() => index;

    public int GetPageCellCount() => loopScrollRect?.totalCount ?? 0;

    public void OnBeginDrag(PointerEventData eventData)
    {
        loopScrollRectRoot?.OnBeginDrag(eventData);
        loopPageScrollRect?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) => loopScrollRectRoot?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        loopScrollRectRoot?.OnEndDrag(eventData);
        loopPageScrollRect?.OnEndDrag(eventData);
    }
}
