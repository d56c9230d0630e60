namespace Engine.EventSystems;

/// <summary>The state of one pointer (a touch or a mouse button) as events see it.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    private GameObject? _pointerPress;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        useDragThreshold = true;
    }

    /// <summary>The object under the pointer that last got an enter event.</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press; receives up and click.</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }
    /// <summary>The press object before the current one (for click counting).</summary>
    public GameObject? lastPress { get; private set; }
    /// <summary>The object that was hit when pressed, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects that have the pointer inside them (the entered object and its parents).</summary>
    public List<GameObject> hovered { get; } = new();
    public bool eligibleForClick { get; set; }
    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; }
    public bool dragging { get; set; }
    public InputButton button { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n" +
        $"<b>pointerEnter</b>: {pointerEnter?.name}\n<b>pointerPress</b>: {pointerPress?.name}\n" +
        $"<b>pointerDrag</b>: {pointerDrag?.name}\n<b>Use Drag Threshold</b>: {useDragThreshold}";
}
