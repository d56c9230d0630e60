namespace Engine.EventSystems;

/// <summary>
/// Base of the modules that turn input into UI events: raycasting, enter and exit handling, navigation
/// data and the activation protocol the event system drives.
/// </summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    protected List<RaycastResult> m_RaycastResultCache = new();
    private AxisEventData? _axisEventData;
    private BaseEventData? _baseEventData;
    private BaseInput? _defaultInput;
    private EventSystem? _eventSystem;

    /// <summary>Input read instead of the engine's when set.</summary>
    public BaseInput? inputOverride { get; set; }

    public BaseInput input
    {
        get
        {
            if (inputOverride is not null) return inputOverride;
            if (_defaultInput is null || !Object.IsAlive(_defaultInput))
            {
                _defaultInput = GetComponent<BaseInput>();
                _defaultInput ??= gameObject.AddComponent<BaseInput>();
            }
            return _defaultInput;
        }
    }

    protected EventSystem eventSystem => _eventSystem ??= GetComponent<EventSystem>()!;

    protected override void OnEnable()
    {
        _eventSystem = GetComponent<EventSystem>();
        _eventSystem?.UpdateModules();
    }

    protected override void OnDisable() => _eventSystem?.UpdateModules();

    /// <summary>One frame of input processing while this module is active.</summary>
    public abstract void Process();

    /// <summary>The first valid hit of a raycast list.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (Object.IsAlive(candidates[i].gameObject)) return candidates[i];
        }
        return default;
    }

    /// <summary>Direction of a move vector: the larger component decides; within the dead zone, none.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y) => DetermineMoveDirection(x, y, 0.6f);

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is an ancestor of (or is) both.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (!Object.IsAlive(g1) || !Object.IsAlive(g2)) return null;
        for (Transform? t1 = g1!.transform; t1 is not null; t1 = t1.parent)
        {
            for (Transform? t2 = g2!.transform; t2 is not null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: exit events to the objects it left
    /// (up to the common root), enter events to the ones it entered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (!Object.IsAlive(newEnterTarget) || !Object.IsAlive(currentPointerData.pointerEnter))
        {
            for (int i = 0; i < currentPointerData.hovered.Count; i++)
                ExecuteEvents.Execute(currentPointerData.hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            currentPointerData.hovered.Clear();
            if (!Object.IsAlive(newEnterTarget))
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && Object.IsAlive(newEnterTarget)) return;

        GameObject? commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (Object.IsAlive(currentPointerData.pointerEnter))
        {
            for (Transform? t = currentPointerData.pointerEnter!.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        if (Object.IsAlive(newEnterTarget))
        {
            for (Transform? t = newEnterTarget!.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
                currentPointerData.hovered.Add(t.gameObject);
            }
        }
    }

    /// <summary>Reused navigation data for a move of (x, y).</summary>
    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(eventSystem);
        _axisEventData.Reset();
        _axisEventData.moveVector = new Vector2(x, y);
        _axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    /// <summary>Reused plain event data.</summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void DeactivateModule() { }

    public virtual void ActivateModule() { }

    public virtual void UpdateModule() { }

    public virtual bool IsModuleSupported() => true;
}
