namespace Engine.EventSystems;

/// <summary>
/// The usual input module: touches first (a touch frame skips the mouse), then the mouse's three buttons
/// and wheel, plus navigation moves, submit and cancel to the selected object. Its steps are protected
/// and virtual so that a game's module can change one and keep the rest.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private float _prevActionTime;
    private Vector2 _lastMoveVector;
    private int _consecutiveMoveCount;
    private Vector2 _lastMousePosition, _mousePosition;
    private GameObject? _currentFocusedGameObject;

    public string horizontalAxis { get; set; } = "Horizontal";
    public string verticalAxis { get; set; } = "Vertical";
    public string submitButton { get; set; } = "Submit";
    public string cancelButton { get; set; } = "Cancel";
    public float inputActionsPerSecond { get; set; } = 10f;
    public float repeatDelay { get; set; } = 0.5f;
    public bool forceModuleActive { get; set; }

    public override void UpdateModule()
    {
        _lastMousePosition = _mousePosition;
        _mousePosition = input.mousePosition;
    }

    public override bool IsModuleSupported() => forceModuleActive || input.mousePresent || input.touchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        return forceModuleActive || HasInputToActivate(submitButton, cancelButton, horizontalAxis, verticalAxis, _mousePosition, _lastMousePosition);
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        _mousePosition = input.mousePosition;
        _lastMousePosition = input.mousePosition;
        ReselectCurrentOrFirst();
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent) SendSubmitEventToSelectedObject();
        }
        if (!ProcessTouchEvents() && input.mousePresent) ProcessMouseEvent();
    }

    /// <summary>The object under the mouse's left-button pointer at the last mouse step.</summary>
    public GameObject? GetCurrentFocusedGameObject() => _currentFocusedGameObject;

    /// <summary>Mouse buttons, then the wheel.</summary>
    protected virtual void ProcessMouseEvent() => ProcessMouseEvent(0);

    protected virtual void ProcessMouseEvent(int id) => _currentFocusedGameObject = ProcessMouseButtons(id);

    /// <summary>Sends a navigation move, repeating while held: at once, after the repeat delay, then at the action rate.</summary>
    protected virtual bool SendMoveEventToSelectedObject() =>
        SendMoveEvent(horizontalAxis, verticalAxis, repeatDelay, inputActionsPerSecond, ref _prevActionTime, ref _lastMoveVector, ref _consecutiveMoveCount);

    /// <summary>Sends submit and then cancel to the selection when their buttons went down.</summary>
    protected virtual bool SendSubmitEventToSelectedObject() => SendSubmitEvent(submitButton, cancelButton);
}
