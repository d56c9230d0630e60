using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Sends an event to the handlers on an object (components implementing the handler interface, enabled,
/// in component order), or to the nearest object up the hierarchy that has one.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>Casts event data to the type a handler needs; throws when it is another kind.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name} passed to event expecting {typeof(T).Name}");

    /// <summary>Calls <paramref name="functor"/> on every handler of <typeparamref name="T"/> on <paramref name="target"/>.</summary>
    /// <returns>True when there was at least one handler.</returns>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!Object.IsAlive(target)) return false;
        List<T> handlers = ListPool<T>.Get();
        GetEventList(target!, handlers);
        try
        {
            for (int i = 0; i < handlers.Count; i++) GuardedCall.Run(static (f, h, d) => f(h, d), functor, handlers[i], eventData, handlers[i] as Object);
            return handlers.Count > 0;
        }
        finally
        {
            ListPool<T>.Release(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that handles it.</summary>
    /// <returns>The object that handled it, or null.</returns>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        for (Transform? t = Object.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
        {
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        }
        return null;
    }

    /// <summary>True when <paramref name="go"/> has an enabled handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!Object.IsAlive(go)) return false;
        List<T> handlers = ListPool<T>.Get();
        GetEventList(go!, handlers);
        bool any = handlers.Count > 0;
        ListPool<T>.Release(handlers);
        return any;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!Object.IsAlive(root)) return null;
        for (Transform? t = root!.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<Component> s_components = new();

    private static void GetEventList<T>(GameObject go, List<T> results) where T : class
    {
        if (!go.activeInHierarchy) return;
        s_components.Clear();
        go.GetComponents(s_components);
        for (int i = 0; i < s_components.Count; i++)
        {
            Component c = s_components[i];
            if (c is T t && (c is not Behaviour b || b.isActiveAndEnabled)) results.Add(t);
        }
        s_components.Clear();
    }
}
