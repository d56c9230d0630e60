namespace Engine.EventSystems;

/// <summary>
/// Runs the UI's input each frame: picks the active input module, lets it process, and keeps the
/// current selection. The most recently enabled event system is <see cref="current"/>.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private readonly List<BaseInputModule> _modules = new();
    private GameObject? _selected;
    private BaseEventData? _dummyData;
    private bool _selecting;
    private static readonly Comparison<RaycastResult> s_comparer = RaycastComparer;

    /// <summary>The event system in use (the last enabled one).</summary>
    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[^1] : null;
        set
        {
            if (value is null) return;
            int i = s_systems.IndexOf(value);
            if (i < 0) return;
            s_systems.RemoveAt(i);
            s_systems.Add(value);
        }
    }

    /// <summary>Selected when the module activates and nothing is selected.</summary>
    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => _selected;

    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Screen pixels a pointer must move before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>True while a selection change is being sent.</summary>
    public bool alreadySelecting => _selecting;

    public bool isFocused { get; set; } = true;

    private BaseEventData baseEventDataCache => _dummyData ??= new BaseEventData(this);

    /// <summary>Re-reads the input modules on this object.</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        GetComponents(_modules);
        for (int i = _modules.Count - 1; i >= 0; i--)
        {
            if (!_modules[i].isActiveAndEnabled) _modules.RemoveAt(i);
        }
    }

    /// <summary>Selects <paramref name="selected"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selecting)
        {
            Debug.LogError("Attempting to select " + selected?.name + " while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            if (ReferenceEquals(selected, _selected) && (selected is null || Object.IsAlive(selected))) return;
            pointer ??= baseEventDataCache;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    /// <summary>
    /// Fills <paramref name="raycastResults"/> with everything under the pointer, topmost first: by
    /// raycaster priority, canvas sorting order, then draw depth, then distance.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        IReadOnlyList<BaseRaycaster> raycasters = BaseRaycaster.all;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster r = raycasters[i];
            if (r is null || !r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(s_comparer);
    }

    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module is not null && rhs.module is not null)
        {
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            // Content of a camera drawn later (higher depth) lies over that of the cameras before it.
            Camera? lc = lhs.module.eventCamera, rc = rhs.module.eventCamera;
            if (lc is not null && rc is not null && !ReferenceEquals(lc, rc) && lc.depth != rc.depth) return rc.depth.CompareTo(lc.depth);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }

    /// <summary>True when the pointer (mouse -1 by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId) => currentInputModule is not null && currentInputModule.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (currentInputModule is not null)
        {
            currentInputModule.DeactivateModule();
            currentInputModule = null;
        }
        s_systems.Remove(this);
    }

    private void TickModules()
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            if (_modules[i] is not null && Object.IsAlive(_modules[i])) _modules[i].UpdateModule();
        }
    }

    protected virtual void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        UpdateModules();
        TickModules();

        bool changedModule = false;
        for (int i = 0; i < _modules.Count; i++)
        {
            BaseInputModule module = _modules[i];
            if (module.IsModuleSupported() && module.ShouldActivateModule())
            {
                if (!ReferenceEquals(currentInputModule, module))
                {
                    ChangeEventModule(module);
                    changedModule = true;
                }
                break;
            }
        }
        // No module wants to activate: fall back to the first supported one.
        if (currentInputModule is null)
        {
            for (int i = 0; i < _modules.Count; i++)
            {
                if (_modules[i].IsModuleSupported())
                {
                    ChangeEventModule(_modules[i]);
                    changedModule = true;
                    break;
                }
            }
        }
        if (!changedModule && currentInputModule is not null) currentInputModule.Process();
    }

    private void ChangeEventModule(BaseInputModule module)
    {
        if (ReferenceEquals(currentInputModule, module)) return;
        currentInputModule?.DeactivateModule();
        module.ActivateModule();
        currentInputModule = module;
    }

    /// <summary>Forgets every event system (engine reset between tests).</summary>
    internal static void ResetState() => s_systems.Clear();

    public override string ToString() => $"<b>Selected:</b>{currentSelectedGameObject?.name}\n{currentInputModule}";
}
