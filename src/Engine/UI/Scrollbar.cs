/*
 * Turns a value and a size into the anchors of a handle within its parent, and turns pointer
 * positions back into a value. Value changes pass through Set, which clamps, redraws and raises
 * onValueChanged only if asked to. Pointer input ends in UpdateDrag, which relies on _offset
 * having been set by OnBeginDrag or OnPointerDown.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A handle sliding in its parent area: <see cref="value"/> (0..1) is its position and <see cref="size"/>
/// (0..1) its share of the area. Dragging the handle or clicking the area moves it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>The event of a scrollbar's change, with the new value.</summary>
    public class ScrollEvent : UIEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;
    /// <summary>
    /// _value keeps the clamped but unsnapped number; the value getter applies the steps on
    /// reading.
    /// </summary>
    private float _value, _size = 0.2f;
    private int _numberOfSteps;
    private ScrollEvent _onValueChanged = new();
    /// <summary>
    /// Where the handle was grabbed, measured from its centre; zero puts the centre under the
    /// pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle, 0..1 (snapped to steps when there are any).</summary>
    public float value
    {
        get
        {
            float v = _value;
            // Example: with 5 steps, 0.3 * 4 = 1.2 rounds to 1 and reads as 0.25. With fewer than
            // 2 steps the value is continuous, which also avoids dividing by zero.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Share of the area the handle covers, 0..1.</summary>
    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>
    /// Passing the stored value through Set again notifies listeners if the new steps snap it
    /// elsewhere, such as 0.3 to 0.25.
    /// </summary>
    public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = value; Set(_value, true); UpdateVisuals(); } }

    public ScrollEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;
    private RectTransform? containerRect => _handleRect?.parent as RectTransform;

    private void Set(float input, bool sendCallback)
    {
        float current = _value;
        _value = Mathf.Clamp01(input);
        // By now the getter reflects the new input. Returning early needs the stored value to be
        // unchanged and to lie exactly on a step.
        if (current == value && current == _value) return;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Places the handle's anchors for the current value and size.</summary>
    private void UpdateVisuals()
    {
        if (_handleRect is null) return;
        Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
        // The handle can travel only over the part it does not cover. With value 0.25 and size 0.2
        // the movement is 0.2, so the anchors are 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathf.Clamp01(value) * (1f - _size);
        if (reverseValue)
        {
            anchorMin[axis] = 1f - movement - _size;
            anchorMax[axis] = 1f - movement;
        }
        else
        {
            anchorMin[axis] = movement;
            anchorMax[axis] = movement + _size;
        }
        _handleRect.anchorMin = anchorMin;
        _handleRect.anchorMax = anchorMax;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || containerRect is null || _handleRect is null) return;
        _offset = Vector2.zero;
        // Uses the point of the press and not the current one, so the handle keeps the grip it was
        // taken by.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out Vector2 local))
            _offset = local - _handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || containerRect is null) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform container = containerRect!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        Rect r = container.rect;
        // Goes from the pointer to the handle's low corner by taking off the grip, the container's
        // origin and half the handle's size as given by its anchors. Example: pointer at 50 of
        // 100, handle 20 long with zero sizeDelta, gives 40; 40 / 80 is a value of 0.5.
        Vector2 handleCorner = local - _offset - r.position - (_handleRect!.rect.size - _handleRect.sizeDelta) * 0.5f;
        float length = axis == 0 ? r.width : r.height;
        float remaining = length * (1f - _size);
        // A handle that fills the area has nowhere to go, and the division below would fail.
        if (remaining <= 0f) return;
        float v = handleCorner[axis] / remaining;
        // A pointer beyond the ends gives a number outside 0..1, which Set clamps.
        Set(reverseValue ? 1f - v : v, true);
    }

    /// <summary>
    /// Lets the handle follow the pointer at once, without a minimum drag distance.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press on the area outside the handle jumps the handle there.
        if (MayDrag(eventData) && _handleRect is not null && containerRect is not null
            && !RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, eventData.enterEventCamera))
        {
            // Clears the grip of an earlier drag, so the handle's centre lands on the pressed
            // point.
            _offset = Vector2.zero;
            UpdateDrag(eventData);
        }
    }

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;
}
