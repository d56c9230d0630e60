namespace Engine.EventSystems;

/// <summary>Event data that knows its event system: the current module and selection.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem _eventSystem;

    public BaseEventData(EventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        _eventSystem = eventSystem;
    }

    public BaseInputModule? currentInputModule => _eventSystem.currentInputModule;

    public GameObject? selectedObject
    {
        get => _eventSystem.currentSelectedGameObject;
        set => _eventSystem.SetSelectedGameObject(value, this);
    }
}
