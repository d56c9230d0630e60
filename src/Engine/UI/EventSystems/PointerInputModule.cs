namespace Engine.EventSystems;

/// <summary>
/// Base of pointer-driven input modules: keeps one <see cref="PointerEventData"/> per touch and per mouse
/// button, raycasts them each frame, and sends move, enter/exit and drag events.
/// </summary>
public abstract partial class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;
    public const int kFakeTouchesId = -4;

    protected Dictionary<int, PointerEventData> m_PointerData = new();
    private readonly MouseState _mouseState = new();

    /// <summary>The pointer data of <paramref name="id"/>, made when <paramref name="create"/> is set and none exists.</summary>
    /// <returns>True when it was made now.</returns>
    protected bool GetPointerData(int id, out PointerEventData? data, bool create)
    {
        if (!m_PointerData.TryGetValue(id, out data) && create)
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            m_PointerData.Add(id, data);
            return true;
        }
        return false;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>Turns a touch into its pointer data, raycast at its position, and says whether it began or ended now.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.fingerId, out PointerEventData? pointerData, true);
        PointerEventData data = pointerData!;
        data.Reset();
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) data.position = input.position;
        data.delta = pressed ? Vector2.zero : input.position - data.position;
        data.position = input.position;
        data.button = PointerEventData.InputButton.Left;
        if (input.phase == TouchPhase.Canceled) data.pointerCurrentRaycast = default;
        else
        {
            eventSystem.RaycastAll(data, m_RaycastResultCache);
            data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        return data;
    }

    /// <summary>Copies position state from one pointer to another (the mouse buttons share the left button's).</summary>
    protected void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    /// <summary>Press state of a mouse button this frame.</summary>
    protected PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        bool pressed = input.GetMouseButtonDown(buttonId), released = input.GetMouseButtonUp(buttonId);
        if (pressed && released) return PointerEventData.FramePressState.PressedAndReleased;
        if (pressed) return PointerEventData.FramePressState.Pressed;
        if (released) return PointerEventData.FramePressState.Released;
        return PointerEventData.FramePressState.NotChanged;
    }

    protected virtual MouseState GetMousePointerEventData() => GetMousePointerEventData(0);

    /// <summary>The three mouse buttons' pointer data for this frame, raycast once at the mouse position.</summary>
    protected virtual MouseState GetMousePointerEventData(int id)
    {
        bool created = GetPointerData(kMouseLeftId, out PointerEventData? left, true);
        PointerEventData leftData = left!;
        leftData.Reset();
        Vector2 pos = input.mousePosition;
        if (created) leftData.position = pos;
        leftData.delta = pos - leftData.position;
        leftData.position = pos;
        leftData.scrollDelta = input.mouseScrollDelta;
        leftData.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(leftData, m_RaycastResultCache);
        leftData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();

        GetPointerData(kMouseRightId, out PointerEventData? right, true);
        CopyFromTo(leftData, right!);
        right!.button = PointerEventData.InputButton.Right;
        GetPointerData(kMouseMiddleId, out PointerEventData? middle, true);
        CopyFromTo(leftData, middle!);
        middle!.button = PointerEventData.InputButton.Middle;

        _mouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), leftData);
        _mouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), right);
        _mouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middle);
        return _mouseState;
    }

    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out PointerEventData? data, false);
        return data;
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    /// <summary>Sends enter and exit for the object now under the pointer.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        GameObject? target = pointerEvent.pointerCurrentRaycast.gameObject;
        HandlePointerExitAndEnter(pointerEvent, target);
    }

    /// <summary>Begins a drag once the pointer has moved past the threshold, then sends drag events.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || !Object.IsAlive(pointerEvent.pointerDrag)) return;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (pointerEvent.dragging)
        {
            // A drag that moved away from the pressed object cancels its click.
            if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
            {
                ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
                pointerEvent.eligibleForClick = false;
                pointerEvent.pointerPress = null;
                pointerEvent.rawPointerPress = null;
            }
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
        }
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        PointerEventData? data = GetLastPointerEventData(pointerId);
        return data is not null && Object.IsAlive(data.pointerEnter);
    }

    /// <summary>Clears the selection and every pointer's hover.</summary>
    protected void ClearSelection()
    {
        BaseEventData baseEventData = GetBaseEventData();
        foreach (PointerEventData pointer in m_PointerData.Values) HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        eventSystem.SetSelectedGameObject(null, baseEventData);
    }

    /// <summary>Drops the selection when the press landed on something other than the selected object.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        GameObject? selectHandlerGo = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandlerGo, eventSystem.currentSelectedGameObject))
            eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>State of one mouse button this frame.</summary>
    public sealed class ButtonState
    {
        public PointerEventData.InputButton button { get; set; }
        public MouseButtonEventData eventData { get; set; } = new();
    }

    /// <summary>The three mouse buttons' states.</summary>
    public sealed class MouseState
    {
        private readonly List<ButtonState> _trackedButtons = new();

        public bool AnyPressesThisFrame()
        {
            foreach (ButtonState b in _trackedButtons) if (b.eventData.PressedThisFrame()) return true;
            return false;
        }

        public bool AnyReleasesThisFrame()
        {
            foreach (ButtonState b in _trackedButtons) if (b.eventData.ReleasedThisFrame()) return true;
            return false;
        }

        public ButtonState GetButtonState(PointerEventData.InputButton button)
        {
            foreach (ButtonState b in _trackedButtons) if (b.button == button) return b;
            var state = new ButtonState { button = button };
            _trackedButtons.Add(state);
            return state;
        }

        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            ButtonState toModify = GetButtonState(button);
            toModify.eventData.buttonState = stateForMouseButton;
            toModify.eventData.buttonData = data;
        }
    }

    /// <summary>A mouse button's press state with its pointer data.</summary>
    public sealed class MouseButtonEventData
    {
        public PointerEventData.FramePressState buttonState { get; set; }
        public PointerEventData? buttonData { get; set; }

        public bool PressedThisFrame() => buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;
        public bool ReleasedThisFrame() => buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder("<b>Pointer Input Module of type: </b>" + GetType() + "\n");
        foreach (PointerEventData p in m_PointerData.Values) sb.AppendLine("<B>Pointer:</b> " + p.pointerId).AppendLine(p.ToString());
        return sb.ToString();
    }
}
