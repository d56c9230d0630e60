using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A dropdown whose list never shows an option as selected, so that the current option can be picked again;
/// with <see cref="m_AlwaysCallback"/> picking it again raises the value-changed event once more.
/// </summary>
public class Dropdown_override : Dropdown
{
    public bool m_AlwaysCallback;

    public override void OnPointerClick(PointerEventData eventData) => Show();

    public override void Show()
    {
        base.Show();
        Transform? content = transform.Find("Dropdown List/Viewport/Content");
        if (content == null) return;
        foreach (Toggle toggle in content.GetComponentsInChildren<Toggle>())
        {
            if (!toggle.gameObject.activeInHierarchy) continue;
            toggle.onValueChanged.RemoveAllListeners();
            toggle.SetIsOnWithoutNotify(false);
            Toggle item = toggle;
            toggle.onValueChanged.AddListener(_ => OnSelectItemEx(item));
        }
    }

    public void OnSelectItemEx(Toggle toggle)
    {
        if (!toggle.isOn)
        {
            toggle.isOn = true; // raises this step once more, now with the toggle on
            return;
        }
        Transform? parent = toggle.transform.parent;
        int position = parent == null ? -1 : toggle.transform.GetSiblingIndex();
        int index = position - 1; // the first child is the item template
        if (position < 0 || index < 0) return;
        if (index == value && m_AlwaysCallback) onValueChanged.Invoke(value);
        else value = index;
        Hide();
    }
}
