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

    /// <summary>Seconds between clicks that still count as one multi-click.</summary>
    public const float MultiClickTime = 0.3f;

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
        bool should = forceModuleActive;
        should |= input.GetButtonDown(submitButton);
        should |= input.GetButtonDown(cancelButton);
        should |= !Mathf.Approximately(input.GetAxisRaw(horizontalAxis), 0f);
        should |= !Mathf.Approximately(input.GetAxisRaw(verticalAxis), 0f);
        should |= (_mousePosition - _lastMousePosition).sqrMagnitude > 0f;
        should |= input.GetMouseButtonDown(0);
        should |= input.touchCount > 0;
        return should;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        _mousePosition = input.mousePosition;
        _lastMousePosition = input.mousePosition;
        GameObject? toSelect = eventSystem.currentSelectedGameObject;
        if (!Object.IsAlive(toSelect)) toSelect = eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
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

    /// <summary>Runs press handling and move/drag for every direct touch; true when there was a touch.</summary>
    protected virtual bool ProcessTouchEvents()
    {
        for (int i = 0; i < input.touchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            if (touch.type == TouchType.Indirect) continue;
            PointerEventData pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else RemovePointerData(pointer);
        }
        return input.touchCount > 0;
    }

    /// <summary>Press and release of a touch pointer.</summary>
    protected virtual void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        GameObject? currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            BeginPress(pointerEvent, currentOverGo, sendEnterExit: true);
        }
        if (released)
        {
            EndPress(pointerEvent, currentOverGo);
            ExecuteEvents.ExecuteHierarchy(pointerEvent.pointerEnter, pointerEvent, ExecuteEvents.pointerExitHandler);
            pointerEvent.pointerEnter = null;
        }
    }

    /// <summary>Mouse buttons, then the wheel.</summary>
    protected virtual void ProcessMouseEvent() => ProcessMouseEvent(0);

    protected virtual void ProcessMouseEvent(int id)
    {
        MouseState mouseData = GetMousePointerEventData(id);
        MouseButtonEventData leftButtonData = mouseData.GetButtonState(PointerEventData.InputButton.Left).eventData;
        _currentFocusedGameObject = leftButtonData.buttonData!.pointerCurrentRaycast.gameObject;

        ProcessMousePress(leftButtonData);
        ProcessMove(leftButtonData.buttonData);
        ProcessDrag(leftButtonData.buttonData);

        MouseButtonEventData right = mouseData.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData!);
        MouseButtonEventData middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData!);

        if (!Mathf.Approximately(leftButtonData.buttonData.scrollDelta.sqrMagnitude, 0f))
        {
            GameObject? scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(leftButtonData.buttonData.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, leftButtonData.buttonData, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>Press and release of one mouse button.</summary>
    protected virtual void ProcessMousePress(MouseButtonEventData data)
    {
        PointerEventData pointerEvent = data.buttonData!;
        GameObject? currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (data.PressedThisFrame()) BeginPress(pointerEvent, currentOverGo, sendEnterExit: false);
        if (data.ReleasedThisFrame())
        {
            EndPress(pointerEvent, currentOverGo);
            if (!ReferenceEquals(currentOverGo, pointerEvent.pointerEnter))
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            }
        }
    }

    private void BeginPress(PointerEventData pointerEvent, GameObject? currentOverGo, bool sendEnterExit)
    {
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);
        if (sendEnterExit && !ReferenceEquals(pointerEvent.pointerEnter, currentOverGo))
        {
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            pointerEvent.pointerEnter = currentOverGo;
        }

        GameObject? newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);

        float time = Time.unscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.lastPress))
        {
            float diff = time - pointerEvent.clickTime;
            pointerEvent.clickCount = diff < MultiClickTime ? pointerEvent.clickCount + 1 : 1;
            pointerEvent.clickTime = time;
        }
        else pointerEvent.clickCount = 1;

        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.clickTime = time;
        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    private void EndPress(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        GameObject? pointerUpHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.pointerPress is not null && ReferenceEquals(pointerEvent.pointerPress, pointerUpHandler) && pointerEvent.eligibleForClick)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerClickHandler);
            OnClicked(pointerEvent.pointerPress);
        }
        else if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        }
        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    /// <summary>Called right after an object received a click (a subclass raises its own click event here).</summary>
    protected virtual void OnClicked(GameObject clicked) { }

    /// <summary>Sends update-selected to the selection; true when a handler used it.</summary>
    protected virtual bool SendUpdateEventToSelectedObject()
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        BaseEventData data = GetBaseEventData();
        ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>Sends a navigation move, repeating while held: at once, after the repeat delay, then at the action rate.</summary>
    protected virtual bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        Vector2 movement = GetRawMoveVector();
        if (Mathf.Approximately(movement.x, 0f) && Mathf.Approximately(movement.y, 0f))
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        bool similarDir = Vector2.Dot(movement, _lastMoveVector) > 0;
        bool allow = input.GetButtonDown(horizontalAxis) || input.GetButtonDown(verticalAxis);
        if (!allow)
        {
            if (similarDir && _consecutiveMoveCount == 1) allow = time > _prevActionTime + repeatDelay;
            else allow = time > _prevActionTime + 1f / inputActionsPerSecond;
        }
        if (!allow) return false;

        AxisEventData axisEventData = GetAxisEventData(movement.x, movement.y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            if (!similarDir) _consecutiveMoveCount = 0;
            _consecutiveMoveCount++;
            _prevActionTime = time;
            _lastMoveVector = movement;
        }
        else _consecutiveMoveCount = 0;
        return axisEventData.used;
    }

    /// <summary>Sends submit and then cancel to the selection when their buttons went down.</summary>
    protected virtual bool SendSubmitEventToSelectedObject()
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        BaseEventData data = GetBaseEventData();
        if (input.GetButtonDown(submitButton)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (input.GetButtonDown(cancelButton)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    /// <summary>The navigation axes, with an axis whose button went down this frame snapped to ±1.</summary>
    protected virtual Vector2 GetRawMoveVector()
    {
        var move = new Vector2(input.GetAxisRaw(horizontalAxis), input.GetAxisRaw(verticalAxis));
        if (input.GetButtonDown(horizontalAxis))
        {
            if (move.x < 0) move.x = -1f;
            if (move.x > 0) move.x = 1f;
        }
        if (input.GetButtonDown(verticalAxis))
        {
            if (move.y < 0) move.y = -1f;
            if (move.y > 0) move.y = 1f;
        }
        return move;
    }
}
