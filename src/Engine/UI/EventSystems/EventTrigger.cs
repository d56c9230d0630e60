/*
 * Turns the events that ExecuteEvents sends to an object into callbacks that can be set up as
 * data. Each interface method passes its event type and data to one private Execute, which scans
 * the entry list and invokes those whose type matches. Because the component implements these
 * handler interfaces, ExecuteEvents counts it as a handler even when no entry matches, so an
 * enabled one ends the upward search of ExecuteHierarchy and GetEventHandler at its object.
 */
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Receives every UI event on its object and raises the callbacks of the entries registered for that
/// event, in entry order.
/// </summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The callback list of one entry.</summary>
    public class TriggerEvent : UIEvent<BaseEventData> { }

    /// <summary>One event type and what runs for it.</summary>
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    /// <summary>
    /// Never null, since the setter swaps null for an empty list. An assigned list is kept by
    /// reference, so later changes to it take effect here.
    /// </summary>
    private List<Entry> _delegates = new();

    /// <summary>The entries, in the order they run.</summary>
    public List<Entry> triggers { get => _delegates; set => _delegates = value ?? new List<Entry>(); }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Field and count are re-read each step, so a matching entry appended by a callback still
        // runs in this pass. The used flag is not checked: calling Use does not stop later
        // entries.
        for (int i = 0; i < _delegates.Count; i++)
        {
            Entry e = _delegates[i];
            if (e.eventID == id) e.callback?.Invoke(eventData);
        }
    }

    /// <summary>
    /// Callbacks receive the data typed as BaseEventData and must cast it to PointerEventData to
    /// read pointer fields.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    /// <summary>
    /// EventSystem sends this during its selection change, so a callback that selects another
    /// object through that system is refused with a logged error.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    /// <summary>
    /// Sent before the selection is replaced, so currentSelectedGameObject is still the old object.
    /// </summary>
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// The data is an AxisEventData; a callback casts to it to read moveDir.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
