/*
 * Turns each frame's pointer data into down, up, click, drag-end, drop and scroll events.
 * ProcessTouchEvents and ProcessMouseButtons fetch data that is already raycast, then run the
 * press step ahead of ProcessDrag, which needs the drag target and press position stored by that
 * step. Both routes meet in BeginPress and EndPress. These share no fields of their own: the press
 * lives on the PointerEventData kept for that pointer between frames, so EndPress works from what
 * BeginPress, and any drag since, left there.
 */
namespace Engine.EventSystems;

// Press, release and click handling shared by the modules built on this base: touches first (a frame with a
// touch skips the mouse), then the mouse's three buttons and its wheel. A module that raises its own click
// event overrides OnClicked.
public abstract partial class PointerInputModule
{
    /// <summary>Seconds between clicks that still count as one multi-click.</summary>
    public const float MultiClickTime = 0.3f;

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
        // Indirect touches are skipped above but still count here, so a frame with nothing else
        // also makes StandaloneInputModule skip the mouse.
        return input.touchCount > 0;
    }

    /// <summary>Press and release of a touch pointer.</summary>
    protected virtual void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        GameObject? currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        // Both branches can run in one frame: a touch first seen in its Ended phase is reported as
        // pressed and released, and gets down before up.
        if (pressed)
        {
            BeginPress(pointerEvent, currentOverGo, sendEnterExit: true);
        }
        if (released)
        {
            EndPress(pointerEvent, currentOverGo);
            // A released touch gets no ProcessMove and its data is then removed, so the exit has
            // to be sent here.
            ExecuteEvents.ExecuteHierarchy(pointerEvent.pointerEnter, pointerEvent, ExecuteEvents.pointerExitHandler);
            pointerEvent.pointerEnter = null;
        }
    }

    /// <summary>The mouse's three buttons, then the wheel; returns the object under the left button's pointer.</summary>
    protected GameObject? ProcessMouseButtons(int id)
    {
        MouseState mouseData = GetMousePointerEventData(id);
        MouseButtonEventData leftButtonData = mouseData.GetButtonState(PointerEventData.InputButton.Left).eventData;
        // Read before any handler runs, so the result is this frame's raycast hit whatever the
        // events do to the pointer data.
        GameObject? focused = leftButtonData.buttonData!.pointerCurrentRaycast.gameObject;

        ProcessMousePress(leftButtonData);
        ProcessMove(leftButtonData.buttonData);
        ProcessDrag(leftButtonData.buttonData);

        // Right and middle get no ProcessMove, because their position, raycast and pointerEnter
        // are copied from the left pointer each frame.
        MouseButtonEventData right = mouseData.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData!);
        MouseButtonEventData middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData!);

        // The three buttons carry the same scrollDelta, so sending it from the left pointer alone
        // gives one scroll event per frame.
        if (!Mathf.Approximately(leftButtonData.buttonData.scrollDelta.sqrMagnitude, 0f))
        {
            GameObject? scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(leftButtonData.buttonData.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, leftButtonData.buttonData, ExecuteEvents.scrollHandler);
        }
        return focused;
    }

    /// <summary>Press and release of one mouse button.</summary>
    protected virtual void ProcessMousePress(MouseButtonEventData data)
    {
        PointerEventData pointerEvent = data.buttonData!;
        GameObject? currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        // Enter and exit are left to ProcessMove for the mouse. PressedAndReleased satisfies both
        // tests, so a click within one frame still sends down, then up.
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
        // A zero delta makes ProcessDrag return early, so no drag starts in the press frame. Later
        // frames measure from pressPosition: with a threshold of 10, a move of (6, 8) gives 100 >=
        // 100 and starts one.
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        // Done before the down event, so a selection made by a down handler is not dropped again.
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);
        if (sendEnterExit && !ReferenceEquals(pointerEvent.pointerEnter, currentOverGo))
        {
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            pointerEvent.pointerEnter = currentOverGo;
        }

        GameObject? newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        // An object that handles clicks but not down still becomes the pressed object, which
        // EndPress needs to send its click.
        newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);

        float time = Time.unscaledTime;
        // Must run before pointerPress is assigned, since that setter overwrites lastPress.
        // Presses on one object at 1.0, 1.2 and 1.6 seconds count 1, 2, 1: the gap of 0.2 is under
        // MultiClickTime, 0.4 is not.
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
        // A click needs the release to resolve to the same handler that took the press.
        // ProcessDrag clears pointerPress and eligibility when it drags a different object, which
        // rules the click out.
        if (pointerEvent.pointerPress is not null && ReferenceEquals(pointerEvent.pointerPress, pointerUpHandler) && pointerEvent.eligibleForClick)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerClickHandler);
            OnClicked(pointerEvent.pointerPress);
        }
        else if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
        {
            // Reached when no click was sent. An object that is both pressed and dragged stays
            // eligible, so releasing over it clicks instead of dropping.
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        }
        pointerEvent.eligibleForClick = false;
        // The setter moves the old value into lastPress, which the next BeginPress compares to
        // count clicks.
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        // End-drag follows the drop, and both handlers still see dragging and pointerDrag set, so
        // these are reset last.
        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    /// <summary>
    /// Called right after an object received a click, before the rest of the release handling (a module
    /// raises its own click event here; a throw leaves that pointer's release unfinished for the frame).
    /// </summary>
    protected virtual void OnClicked(GameObject clicked) { }
}
