/*
 * Keeps a clamped number in step with the anchors of a fill and a handle. A press or drag is
 * converted by UpdateDrag into a share of the track, which goes through normalizedValue and value
 * into Set; Set clamps, stores, redraws and then notifies. Changes to the range or rounding pass
 * through Set as well, so the stored value is fitted to them again. Press, selection and tint
 * behaviour comes from the base class.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle; dragging
/// or pressing on it sets the value under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>The event of a slider's change, with the new value.</summary>
    public class SliderEvent : UIEvent<float> { }

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;
    private SliderEvent _onValueChanged = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the value still fits, but its share of the range has moved, so the
    /// visuals are refreshed separately. With value 5 in 0..10, lowering the minimum to -10 moves
    /// the share from 0.5 to 0.75.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The value as a share (0..1) of the range.</summary>
    public float normalizedValue
    {
        // A range of practically no width has no meaningful share, so 0 is returned instead of
        // interpolating over it.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>
    /// Null is replaced by an empty event, so Set can invoke it without a check.
    /// </summary>
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    /// <summary>
    /// Index into Vector2 components: 0 for x, 1 for y. It lets the same code serve horizontal and
    /// vertical sliders.
    /// </summary>
    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // Sorting the two bounds keeps the clamp valid when the minimum is above the maximum.
        // Rounding follows, and MathF.Round sends halves to the even number: 2.5 becomes 2, 3.5
        // becomes 4.
        float v = Mathf.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float next = ClampValue(input);
        if (_value == next) return;
        // The value is stored and drawn before listeners run, so a handler reads the new state.
        // Setting the same value again from a handler ends at the check above.
        _value = next;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(next);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Fits the stored value to the range without telling listeners. The explicit refresh after
        // it covers the case where the value did not change.
        Set(_value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (_fillRect is not null)
        {
            Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
            // A filled image keeps full anchors and shows the share by its fill amount. Otherwise
            // the rectangle is cut: at 0.25 it spans 0..0.25 of the axis, or 0.75..1 when
            // reversed.
            if (_fillRect.GetComponent<Image>() is { type: Image.Type.Filled } fillImage) fillImage.fillAmount = n;
            else if (reverseValue) anchorMin[axis] = 1f - n;
            else anchorMax[axis] = n;
            _fillRect.anchorMin = anchorMin;
            _fillRect.anchorMax = anchorMax;
        }
        if (_handleRect is not null)
        {
            Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
            // Equal anchors pin the handle to one point on the slide axis, while the other axis
            // stays stretched over the parent.
            anchorMin[axis] = anchorMax[axis] = reverseValue ? 1f - n : n;
            _handleRect.anchorMin = anchorMin;
            _handleRect.anchorMax = anchorMax;
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The track is the handle's parent, or the fill's parent when there is no such handle.
        // With neither, pointer input leaves the value alone.
        RectTransform? clickRect = (_handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform);
        if (clickRect is null) return;
        Rect r = clickRect.rect;
        float length = r.size[axis];
        if (length <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        // On a track 200 long starting at -100, a local position of 50 gives 150 / 200 = 0.75, or
        // 0.25 when reversed. Positions beyond the ends are held at 0 or 1.
        float n = Mathf.Clamp01((local[axis] - r.position[axis]) / length);
        normalizedValue = reverseValue ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        // The base call selects the slider and shows it pressed before the value jumps to the
        // pointer.
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked again on each drag event, so a slider made non-interactable in mid-drag stops
        // following.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    /// <summary>
    /// The inherited IsDestroyed is a property while the interface asks for a method, so an
    /// explicit implementation forwards to it.
    /// </summary>
    bool ICanvasElement.IsDestroyed() => IsDestroyed;
}
