using Engine.EventSystems;

namespace Engine.UI;

/// <summary>One row of an open dropdown list: its text, image and toggle. Hovering selects it; cancel closes the list.</summary>
public class DropdownItem : MonoBehaviour, IPointerEnterHandler, ICancelHandler
{
    public Text? text;
    public Image? image;
    public RectTransform? rectTransform;
    public Toggle? toggle;

    public virtual void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(gameObject);

    public virtual void OnCancel(BaseEventData eventData) => GetComponentInParent<Dropdown>()?.Hide();
}
