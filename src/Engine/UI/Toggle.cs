using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An on/off switch: a click or submit flips it; its check graphic shows while on. In a
/// <see cref="ToggleGroup"/> at most one member is on, and one always is unless the group allows none.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    /// <summary>The event of a toggle's change, with the new state.</summary>
    public class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleEvent _onValueChanged = new();

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>Graphic shown while the toggle is on (the check mark).</summary>
    public Graphic? graphic { get; set; }

    public ToggleEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        _group?.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        // A toggle that joins while on takes the group's one "on" place.
        if (newGroup is not null && _isOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && _group.isActiveAndEnabled && IsActive())
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;
}
