namespace Engine.EventSystems;

// Keyboard and pad navigation shared by the modules built on this base: update-selected, moves repeated while
// an axis is held, submit and cancel. The axis and button names and the repeat state belong to the module.
public abstract partial class PointerInputModule
{
    /// <summary>Sends update-selected to the selection; true when a handler used it.</summary>
    protected virtual bool SendUpdateEventToSelectedObject()
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        BaseEventData data = GetBaseEventData();
        ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>
    /// Sends a navigation move, repeating while held: at once, after <paramref name="repeatDelay"/>, then
    /// <paramref name="actionsPerSecond"/> times a second; a reversal counts again from the first move.
    /// </summary>
    /// <returns>Whether a handler used the move.</returns>
    protected bool SendMoveEvent(string horizontalAxis, string verticalAxis, float repeatDelay, float actionsPerSecond,
        ref float prevActionTime, ref Vector2 lastMoveVector, ref int consecutiveMoveCount)
    {
        float time = Time.unscaledTime;
        Vector2 movement = GetRawMoveVector(horizontalAxis, verticalAxis);
        if (Mathf.Approximately(movement.x, 0f) && Mathf.Approximately(movement.y, 0f))
        {
            consecutiveMoveCount = 0;
            return false;
        }
        bool similarDir = Vector2.Dot(movement, lastMoveVector) > 0;
        bool allow = input.GetButtonDown(horizontalAxis) || input.GetButtonDown(verticalAxis);
        if (!allow)
        {
            if (similarDir && consecutiveMoveCount == 1) allow = time > prevActionTime + repeatDelay;
            else allow = time > prevActionTime + 1f / actionsPerSecond;
        }
        if (!allow) return false;

        AxisEventData axisEventData = GetAxisEventData(movement.x, movement.y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            consecutiveMoveCount = similarDir ? consecutiveMoveCount + 1 : 1;
            prevActionTime = time;
            lastMoveVector = movement;
        }
        else consecutiveMoveCount = 0;
        return axisEventData.used;
    }

    /// <summary>Sends submit and then cancel to the selection when their buttons went down (both can in one frame).</summary>
    protected bool SendSubmitEvent(string submitButton, string cancelButton)
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        BaseEventData data = GetBaseEventData();
        if (input.GetButtonDown(submitButton)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (input.GetButtonDown(cancelButton)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    /// <summary>The navigation axes, with an axis whose button went down this frame snapped to ±1.</summary>
    protected Vector2 GetRawMoveVector(string horizontalAxis, string verticalAxis)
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

    /// <summary>
    /// Whether this frame has input the module should wake for: a submit or cancel press, a navigation axis
    /// off zero, a mouse that moved between the two stored positions, a left-button press or a touch.
    /// </summary>
    protected bool HasInputToActivate(string submitButton, string cancelButton, string horizontalAxis, string verticalAxis,
        Vector2 mousePosition, Vector2 lastMousePosition)
    {
        bool should = input.GetButtonDown(submitButton);
        should |= input.GetButtonDown(cancelButton);
        should |= !Mathf.Approximately(input.GetAxisRaw(horizontalAxis), 0f);
        should |= !Mathf.Approximately(input.GetAxisRaw(verticalAxis), 0f);
        should |= (mousePosition - lastMousePosition).sqrMagnitude > 0f;
        should |= input.GetMouseButtonDown(0);
        should |= input.touchCount > 0;
        return should;
    }

    /// <summary>Selects the current selection again, or the first-selected object when there is none.</summary>
    protected void ReselectCurrentOrFirst()
    {
        GameObject? toSelect = eventSystem.currentSelectedGameObject;
        if (!Object.IsAlive(toSelect)) toSelect = eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }
}
