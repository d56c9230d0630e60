using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> on a left click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event of a button's click.</summary>
    public class ButtonClickedEvent : UIEvent { }

    // Kept with the template, so a button's stored calls ("_onClick") load with it.
    [SerializeField] private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, true);
        DoStateTransition(currentSelectionState, false);
    }
}
